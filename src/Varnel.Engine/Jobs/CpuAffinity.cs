using System.Runtime.InteropServices;

namespace Varnel.Engine.Jobs;

/// <summary>
/// The processors this process may run on, and pinning of the calling thread to one of them. On Linux through
/// <c>sched_getaffinity</c>/<c>sched_setaffinity</c>, so a <c>taskset</c> restriction is honoured; elsewhere every
/// processor counts and threads are left where the system puts them.
/// </summary>
internal static partial class CpuAffinity
{
    private const int MaskBytes = 128; // room for 1024 processors

    /// <summary>The processor numbers in the process's affinity mask, ascending.</summary>
    public static int[] AllowedProcessors()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Span<byte> mask = stackalloc byte[MaskBytes];
                if (SchedGetAffinity(0, MaskBytes, ref MemoryMarshal.GetReference(mask)) == 0)
                {
                    var cpus = new List<int>();
                    for (int cpu = 0; cpu < MaskBytes * 8; cpu++)
                    {
                        if ((mask[cpu >> 3] & (1 << (cpu & 7))) != 0)
                        {
                            cpus.Add(cpu);
                        }
                    }

                    if (cpus.Count > 0)
                    {
                        return [.. cpus];
                    }
                }
            }
            catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library without the call: fall back to the processor count.
            }
        }

        return [.. Enumerable.Range(0, Environment.ProcessorCount)];
    }

    /// <summary>Keeps the calling thread on <paramref name="cpu"/> from now on; false where that is not possible.</summary>
    public static bool PinCurrentThread(int cpu)
    {
        if (!OperatingSystem.IsLinux() || cpu < 0 || cpu >= MaskBytes * 8)
        {
            return false;
        }

        try
        {
            Span<byte> mask = stackalloc byte[MaskBytes];
            mask.Clear();
            mask[cpu >> 3] = (byte)(1 << (cpu & 7));
            return SchedSetAffinity(0, MaskBytes, ref MemoryMarshal.GetReference(mask)) == 0;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // pid 0 is the calling thread.
    [LibraryImport("libc", EntryPoint = "sched_getaffinity", SetLastError = true)]
    private static partial int SchedGetAffinity(int pid, nint size, ref byte mask);

    [LibraryImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static partial int SchedSetAffinity(int pid, nint size, ref byte mask);
}
