using Varnel.Engine.Diagnostics;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.Runtime;

/// <summary>Calls one per-frame hook on every item of a list, the way the frame loop calls components and services.</summary>
/// <remarks>Main thread only.</remarks>
internal static class FrameCalls
{
    /// <summary>
    /// Calls <paramref name="call"/> on each item in order, skipping inactive or disabled components. Items added
    /// during the pass wait for the next frame; an exception escaping one item ends only that item's call.
    /// </summary>
    public static void RunEach<T>(List<T> list, Action<T> call) where T : class
    {
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            T item = list[i];
            if (item is Component { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                call(item);
            }
            catch (Exception exception)
            {
                Log.Error($"{item.GetType().Name} failed in its frame update: {exception}");
                CrashReporter.ReportToCurrent($"{item.GetType().Name} frame update", exception);
            }
        }
    }
}
