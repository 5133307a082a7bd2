using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Interactions;

/// <summary>
/// Rations spawns: counts every slot's lock down, then visits the slots in a fixed shuffled order rotated by
/// <see cref="Offset"/> and lets the first unlocked candidates spawn (at most the spawn list's length), locking each
/// for one to two times <see cref="TimeLock"/>.
/// </summary>
public unsafe struct EffectCandidatesJob : IJob
{
    /// <summary>The local generator restarts here on every run, so the n-th spawn of a frame always gets the same lock.</summary>
    public const uint LockRandomSeed = 171644115;

    public NativeBuffer<int> RandomIndexes;
    public NativeBuffer<EffectCandidate> EffectCandidates;
    public NativeBuffer<EffectCandidate> EffectSpawn;
    public int Offset;
    public float DeltaTime;
    public float TimeLock;

    public readonly void Execute()
    {
        EffectCandidate* slots = EffectCandidates.UnsafePointer;
        int slotCount = EffectCandidates.Length;
        for (int i = 0; i < slotCount; i++)
        {
            slots[i].Time -= DeltaTime;
        }

        var random = new XorShiftRandom(LockRandomSeed);
        int* order = RandomIndexes.UnsafePointer;
        int n = RandomIndexes.Length;
        int spawned = 0;
        int capacity = EffectSpawn.Length;
        for (int i = Offset; i < Offset + n && spawned < capacity; i++)
        {
            ref EffectCandidate slot = ref slots[order[i % n]];
            if (slot.EffectId == 0 || slot.Time > 0f)
            {
                continue;
            }

            EffectSpawn[spawned] = slot;
            slot.EffectId = 0;
            slot.Time = TimeLock + (random.NextFloat() * ((2f * TimeLock) - TimeLock));
            spawned++;
        }
    }
}
