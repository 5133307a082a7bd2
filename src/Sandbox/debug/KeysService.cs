using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Platform;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Services;

namespace Varnel.Debugging;

/// <summary>
/// The developer keys of the main scene: the registered key actions in their groups, and, in tester mode, the
/// developer menu that shows them. In tester mode the menu opens with two fingers on the middles of the left and right
/// screen edges, with the keyboard chord Ctrl+Shift+D on the desktop, or from the options screen's developer button;
/// the back key closes it.
/// </summary>
/// <remarks>
/// A main-scene component, updated every frame; main thread only. Outside tester mode no menu exists, the groups read
/// as empty and neither the gesture nor the chord does anything. Publishing <see cref="ChannelId.KEY_SERVICE_ENABLE"/>
/// makes it read tester mode again.
/// </remarks>
public sealed class KeysService : IInitializable<ISceneContext>, IUpdateable
{
    /// <summary>Largest distance, in viewport units, of each thumb from the middle of its screen edge.</summary>
    public const float GestureRadius = 0.25f;

    /// <summary>The letter of the desktop chord (held with Ctrl and Shift).</summary>
    public const Key ChordKey = Key.D;

    private static readonly IReadOnlyList<KeyValuePair<string, List<KeyAction>>> s_NoGroups = [];

    private readonly List<KeyValuePair<string, List<KeyAction>>> m_Groups = [];
    private readonly Action m_SetEnableKey;
    private InstaCodesScreenView? m_InstaCodesScreen;
    // Required collaborators: found once in Initialize, which fails naming any that is missing.
    private ISceneContext m_Context = null!;
    private ToolPointsService m_ToolPointsService = null!;
    private DynamicFpsService m_FpsService = null!;
    private Task? m_Loading;

    public KeysService() => m_SetEnableKey = SetEnableKey;

    /// <summary>Tester mode as read at the last <see cref="SetEnableKey"/>.</summary>
    public bool KeysEnabled { get; private set; }

    /// <summary>The developer menu, once made (tester mode only).</summary>
    public InstaCodesScreenView? InstaCodesScreen => m_InstaCodesScreen;

    /// <summary>The screens of the scene the menu lies over.</summary>
    public Screens.ScreenHolder? FrontEnd => m_Context.FrontEnd;

    /// <summary>Whether the developer menu is on screen.</summary>
    public bool IsMenuShown => m_InstaCodesScreen is { IsDestroyed: false } menu && menu.SceneObject.ActiveSelf;

    public void Initialize(ISceneContext context)
    {
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
        m_ToolPointsService = context.SandboxGameContext.ComponentLocator.Require<ToolPointsService>(this);
        m_FpsService = context.SandboxGameContext.ComponentLocator.Require<DynamicFpsService>(this);
        SetEnableKey();
        Messages.Subscribe(ChannelId.KEY_SERVICE_ENABLE, m_SetEnableKey);
        RegisterGenericKey("Tools", "Add Free Points", AddFreePoints);
        RegisterGenericKey("CMD", "Show Rate Us", FireMessage, ChannelId.MATERIAL_CHANGED_TEST);
        RegisterGenericKey("Time", "Scale 1x", SetTimeScale, 1f);
        RegisterGenericKey("Time", "Scale 10x", SetTimeScale, 10f);
        foreach (int fps in (ReadOnlySpan<int>)[120, 60, 45, 30, 15, -1])
        {
            RegisterGenericKey("Global", "FPS " + fps, SetFps, fps);
        }
    }

    public void DeInitialize()
    {
        Messages.Unsubscribe(ChannelId.KEY_SERVICE_ENABLE, m_SetEnableKey);
        if (m_InstaCodesScreen is { IsDestroyed: false } menu)
        {
            SceneObject.Destroy(menu.SceneObject);
        }

        m_InstaCodesScreen = null;
    }

    /// <summary>Adds an action that calls <paramref name="callback"/> to the end of <paramref name="group"/>.</summary>
    public void RegisterGenericKey(string group, string name, Action callback) => GroupList(group).Add(new GenericKeyAction(name, callback));

    /// <summary>Adds an action that calls <paramref name="callback"/> with <paramref name="data1"/> to the end of <paramref name="group"/>.</summary>
    public void RegisterGenericKey<T>(string group, string name, Action<T> callback, T data1) =>
        GroupList(group).Add(new GenericKeyAction<T>(name, callback, data1));

    /// <summary>The groups in registration order, each with its actions; empty outside tester mode.</summary>
    public IReadOnlyList<KeyValuePair<string, List<KeyAction>>> GetGroups() => KeysEnabled ? m_Groups : s_NoGroups;

    /// <summary>Reads tester mode again; in tester mode the menu is made (once) without waiting for it.</summary>
    public void SetEnableKey()
    {
        KeysEnabled = ServiceKeyView.TesterOn;
        if (KeysEnabled && m_InstaCodesScreen == null && m_Loading is null or { IsCompleted: true })
        {
            m_Loading = LoadInstaCodesMenu();
            m_Loading.Forget("Making the developer menu");
        }
    }

    /// <summary>
    /// The two-edge gesture and the desktop chord, in tester mode and while the menu exists; the chord not while a text
    /// field has the keyboard.
    /// </summary>
    public void OnUpdate()
    {
        if (m_InstaCodesScreen == null || !KeysEnabled || EngineHost.Current is not { } host)
        {
            return;
        }

        if (!IsMenuShown && IsEdgeGesture(host.Input, host.Backend.Window.ScreenWidth, host.Backend.Window.ScreenHeight))
        {
            ToggleDebug();
            return;
        }

        if (IsMenuShown && host.Device.BackPressed)
        {
            m_InstaCodesScreen!.Close();
            return;
        }

        // A text field that has the keyboard (the material search) keeps the chord's keys for itself.
        Input input = host.Input;
        if (input.IsTyping)
        {
            return;
        }

        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (control && shift && input.GetKeyDown(ChordKey))
        {
            ToggleDebug();
        }
    }

    /// <summary>
    /// Exactly two fingers, the left one within <see cref="GestureRadius"/> of the viewport point (0, 0.5) and the
    /// right one within it of (1, 0.5), whichever finger touched first.
    /// </summary>
    public static bool IsEdgeGesture(Input input, int screenWidth, int screenHeight)
    {
        if (input.TouchCount != 2 || screenWidth <= 0 || screenHeight <= 0)
        {
            return false;
        }

        Vec2 a = input.GetTouch(0).Position;
        Vec2 b = input.GetTouch(1).Position;
        (Vec2 left, Vec2 right) = a.X <= b.X ? (a, b) : (b, a);
        var size = new Vec2(screenWidth, screenHeight);
        return Vec2.Distance(left / size, new Vec2(0f, 0.5f)) < GestureRadius
            && Vec2.Distance(right / size, new Vec2(1f, 0.5f)) < GestureRadius;
    }

    /// <summary>The options screen's developer button: shows the menu.</summary>
    /// <returns>False when there is no menu to show (outside tester mode, or not made yet).</returns>
    public bool ShowScreen()
    {
        if (m_InstaCodesScreen is not { IsDestroyed: false } menu)
        {
            return false;
        }

        menu.Show();
        return true;
    }

    /// <summary>Closes a shown menu and shows a hidden one.</summary>
    public void ToggleDebug()
    {
        if (IsMenuShown)
        {
            m_InstaCodesScreen!.Close();
        }
        else
        {
            ShowScreen();
        }
    }

    /// <summary>Writes one line into the menu's log, when the menu exists.</summary>
    public void LogOnScreen(string text) => m_InstaCodesScreen?.LogMessage(text);

    /// <summary>"Scale 1x", "Scale 10x": the time scaler's debug factor (which also shows its note).</summary>
    public void SetTimeScale(float multiplier)
    {
        TimeScaler.SetTimeScaleDebug(multiplier);
        float applied = EngineHost.Current?.GameSpeed.DebugMultiplier ?? multiplier;
        string factor = applied.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info($"Developer key: time scale {factor}x");
        LogOnScreen("SetTimeScale " + factor);
    }

    /// <summary>The frame-rate keys: vertical sync off and the target frame rate; −1 is the platform's default.</summary>
    public void SetFps(int targetFps)
    {
        m_FpsService.SetFps(targetFps);
        LogOnScreen("SetFPS " + targetFps);
    }

    /// <summary>"Add Free Points": one free top-up of every limited tool, as the refill timer gives.</summary>
    public void AddFreePoints()
    {
        m_ToolPointsService.DebugAddFreePoints();
        LogOnScreen("AddFreePoints");
    }

    /// <summary>Publishes <paramref name="channel"/> ("Show Rate Us" publishes the one that forces the rate-us prompt).</summary>
    public void FireMessage(MessageChannel channel)
    {
        Messages.Publish(channel);
        LogOnScreen("FireMessage " + channel);
    }

    private List<KeyAction> GroupList(string group)
    {
        foreach (KeyValuePair<string, List<KeyAction>> entry in m_Groups)
        {
            if (entry.Key == group)
            {
                return entry.Value;
            }
        }

        var list = new List<KeyAction>();
        m_Groups.Add(new KeyValuePair<string, List<KeyAction>>(group, list));
        return list;
    }

    private async Task LoadInstaCodesMenu()
    {
        AssetReference? reference = SettingsManager.ScreenSettings?.DebugScreen;
        RectTransform? root = m_Context.FrontEnd?.ScreenRoot;
        if (reference is null || !reference.IsValid || root == null)
        {
            Log.Error("The developer menu has no template or no screen root; tester mode stays without it");
            return;
        }

        AssetStore store = EngineHost.CurrentAssets;
        Type type = typeof(InstaCodesScreenView);
        AssetOperation operation = store.FindOperation(reference, type) ?? store.Load(reference, type);
        await operation.Task;
        if (!operation.Succeeded || operation.Result is not InstaCodesScreenView template)
        {
            Log.Error("The developer menu's template could not be loaded: " + reference);
            return;
        }

        if (m_InstaCodesScreen != null || root.IsDestroyed)
        {
            return;
        }

        InstaCodesScreenView menu = SceneObject.Instantiate(template, root.SceneObject);
        RectTransform rect = menu.Transform;
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.One;
        rect.OffsetMin = Vec2.Zero;
        rect.OffsetMax = Vec2.Zero;
        menu.Init(this);
        m_InstaCodesScreen = menu;
    }
}
