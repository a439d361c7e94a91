namespace Tilewright.Engine;

public sealed partial class World
{
#if DEBUG
    private const bool MisuseThrowsInThisBuild = true;
#else
    private const bool MisuseThrowsInThisBuild = false;
#endif

    /// <summary>
    /// Whether a call into something destroyed throws (debug builds) or is logged once per object and kind and ignored
    /// (release builds). Set from the build; tests switch it to see the other side.
    /// </summary>
    internal bool MisuseThrows { get; set; } = MisuseThrowsInThisBuild;

    /// <summary>
    /// Refuses a call into a destroyed object: throws in debug builds; in release builds logs it once per object and kind,
    /// with the object's path, and the caller does nothing. While a teardown runs, calls into what was destroyed in the
    /// same frame (a parent's OnDestroy tidying its children, a scene unload's objects reaching each other) are let go
    /// quietly: the caller cannot know the order of the teardown.
    /// </summary>
    internal void ReportMisuse(GameObject obj, Misuse kind, string call) =>
        ReportMisuse(obj, ref obj.ReportedMisuse, kind, call, "object");

    /// <inheritdoc cref="ReportMisuse(GameObject, Misuse, string)"/>
    internal void ReportMisuse(Component component, Misuse kind, string call) =>
        ReportMisuse(component.GameObject, ref component.ReportedMisuse, kind, call, component.GetType().Name + " on");

    private void ReportMisuse(GameObject obj, ref Misuse reported, Misuse kind, string call, string what)
    {
        if (teardownDepth > 0 && obj.IsDestroyed && obj.DestroyedOnFrame == Clock.FrameCount)
        {
            return;
        }

        if (!MisuseThrows && (reported & kind) != 0)
        {
            return;
        }

        var message = $"{call} on destroyed {what} '{obj.PathForReport()}'";
        if (MisuseThrows)
        {
            throw new InvalidOperationException(message + ".");
        }

        reported |= kind;
        Log.Error(message + "; ignored.");
    }
}
