using Varnel.Audio;
using Varnel.Engine.Collections;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Simulation;

namespace Varnel.Interactions;

/// <summary>
/// Runs the falling bombs: the engine's one feature, so bombs move only in frames in which the simulation runs. Each
/// such frame every bomb moves, all are tested against heavy material at once, and those that hit explode, the
/// latest spawned first. A bomb whistles while it falls and sounds its blast when it explodes.
/// </summary>
/// <remarks>A scene component; main thread only. The collision buffer lives from the feature's initialisation to its release.</remarks>
public sealed class BombEngine : ISimulationEngineFeature, IInitializable<ISceneContext>
{
    /// <summary>Side of the square sampled around a bomb, in cells.</summary>
    public const byte SampleSideSize = 7;

    /// <summary>Heavy cells in the sample that make a bomb explode.</summary>
    public const byte MaterialCount = 15;

    private readonly List<Bomb> m_ActiveBombs = [];
    private readonly List<Bomb> m_ExplodingBombs = [];
    private readonly int m_MaxActiveBombs = 32;
    private readonly BombsCache m_BombsCache;
    private ISimulationEngine? m_SimulationEngine;
    private NativeBuffer<CollisionInfo>? m_Collisions;
    private CanvasSetup? m_CanvasSetup;
    // Required collaborator: found once in Initialize, which fails naming it when it is missing.
    private AudioManager m_AudioManager = null!;

    /// <param name="cache">The bomb pool; one over the loaded bomb collection when null.</param>
    public BombEngine(BombsCache? cache = null)
    {
        m_BombsCache = cache ?? new BombsCache();
    }

    /// <summary>The falling bombs in spawn order.</summary>
    public IReadOnlyList<Bomb> ActiveBombs => m_ActiveBombs;

    /// <summary>The bombs whose blast is showing; each goes back to the pool when its blast ends.</summary>
    public IReadOnlyList<Bomb> ExplodingBombs => m_ExplodingBombs;

    public int MaxActiveBombs => m_MaxActiveBombs;

    /// <summary>The pool filling started by the feature's initialisation; complete once every template has loaded.</summary>
    public Task CacheReady { get; private set; } = Task.CompletedTask;

    /// <summary>Looks up the audio manager of the game.</summary>
    public void Initialize(ISceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_AudioManager = context.SandboxGameContext.ComponentLocator.Require<AudioManager>(this);
    }

    public void Initialize(ISimulationEngine simulationEngine, CanvasSetup canvasSetup)
    {
        m_SimulationEngine = simulationEngine;
        m_CanvasSetup = canvasSetup;
        m_Collisions?.Dispose();
        m_Collisions = new NativeBuffer<CollisionInfo>(m_MaxActiveBombs);
        CacheReady = m_BombsCache.InitializeCache();
        CacheReady.Forget("Filling the bomb pool");
    }

    public void DeInitialize()
    {
        m_Collisions?.Dispose();
        m_Collisions = null;
    }

    public void OnSimulate(float time) => Simulate(time);

    /// <summary>True when a bomb of <paramref name="bombId"/> can be dropped now: its template has loaded.</summary>
    public bool CanSpawn(byte bombId) => m_BombsCache.IsReady(bombId);

    /// <summary>Draws the falling bombs as a layer of <paramref name="canvasView"/>'s picture (the play screen's canvas).</summary>
    public void DrawOver(SceneObject canvasView) => m_BombsCache.DrawAfter(canvasView);

    /// <summary>Drops a bomb of <paramref name="bombId"/> at a world point; ignored at the active limit or before its template loaded.</summary>
    public void SpawnBomb(byte bombId, Vec2 position)
    {
        if (m_ActiveBombs.Count >= m_MaxActiveBombs)
        {
            return;
        }

        if (!m_BombsCache.TryTake(bombId, out Bomb bomb))
        {
            Log.Warning($"Bomb {bombId} cannot be dropped yet: its template has not loaded");
            return;
        }

        bomb.PixelsPerUnit = PixelsPerUnit();
        bomb.Spawn(position);
        bomb.SetAudioAction(bomb.GetSettings() is { } settings ? m_AudioManager.PlayAction(settings.DropSoundId) : null);
        m_ActiveBombs.Add(bomb);
    }

    public void ReturnBomb(byte id, Bomb bomb) => m_BombsCache.Return(id, bomb, setParent: false);

    /// <summary>Shows or hides the falling bombs and the blasts that are showing.</summary>
    public void Visible(bool visible)
    {
        foreach (Bomb bomb in m_ActiveBombs)
        {
            bomb.Visible(visible);
        }

        foreach (Bomb bomb in m_ExplodingBombs)
        {
            bomb.Visible(visible);
        }
    }

    /// <summary>Pauses or resumes the falling sound of every falling bomb.</summary>
    public void Pause(bool paused)
    {
        foreach (Bomb bomb in m_ActiveBombs)
        {
            bomb.Pause(paused);
        }
    }

    /// <summary>
    /// Sends every falling bomb back to the pool and hides every blast at once; a cleared blast's bomb goes back to
    /// the pool when its blast time ends, as every blast's does.
    /// </summary>
    public void Clear()
    {
        foreach (Bomb bomb in m_ActiveBombs)
        {
            bomb.Clear();
            ReturnBomb(bomb.GetSettings()?.BombId ?? 0, bomb);
        }

        foreach (Bomb bomb in m_ExplodingBombs)
        {
            bomb.Clear();
        }

        m_ActiveBombs.Clear();
        m_ExplodingBombs.Clear();
    }

    /// <summary>One simulated frame of <paramref name="time"/> seconds: move, test and explode.</summary>
    public void Simulate(float time)
    {
        if (m_ActiveBombs.Count == 0 || m_Collisions is not { } collisions || m_SimulationEngine == null || m_CanvasSetup == null)
        {
            return;
        }

        for (int i = 0; i < m_ActiveBombs.Count; i++)
        {
            Bomb bomb = m_ActiveBombs[i];
            bomb.Move(time);
            collisions[i] = new CollisionInfo
            {
                Position = m_CanvasSetup.GetPositionInGrid(bomb.GetPosV2()),
                SampleSideSize = SampleSideSize,
                MaterialCount = MaterialCount,
                Collided = false,
            };
        }

        m_SimulationEngine.Collide(collisions, m_ActiveBombs.Count);
        for (int i = m_ActiveBombs.Count - 1; i >= 0; i--)
        {
            if (!collisions[i].Collided)
            {
                continue;
            }

            Bomb bomb = m_ActiveBombs[i];
            BombExplode(bomb).Forget("A bomb's blast");
            if (bomb.GetSettings() is { } settings)
            {
                m_AudioManager.PlayAction(settings.ExplosionSoundId);
                Int2 cell = collisions[i].Position;
                m_SimulationEngine.Explosion(cell, settings.GetExplosionData());
            }

            m_ActiveBombs.RemoveAt(i);
        }
    }

    private async Task BombExplode(Bomb bomb)
    {
        m_ExplodingBombs.Add(bomb);
        await bomb.Explode();
        m_ExplodingBombs.Remove(bomb);
        ReturnBomb(bomb.GetSettings()?.BombId ?? 0, bomb);
    }

    private float PixelsPerUnit()
    {
        // One world unit of motion is a fiftieth of the screen's height, so a fall takes the same time on every screen.
        float height = m_CanvasSetup?.RectTransform.ScreenHeight ?? 50f;
        return Math.Max(1f, height) / 50f;
    }
}
