using Upright.Engine.Diagnostics;

namespace Upright.Engine.Core;

/// <summary>Ending what a world or its context holds.</summary>
internal static class Disposables
{
    /// <summary>
    /// Disposes <paramref name="items"/> newest first (what came later may lean on what came
    /// before) and empties the list; one that throws is logged and the rest still go.
    /// </summary>
    public static void DisposeNewestFirst(List<IDisposable> items, Log log, string what)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            try
            {
                items[i].Dispose();
            }
            catch (Exception e)
            {
                log.Exception(e, what);
            }
        }
        items.Clear();
    }
}
