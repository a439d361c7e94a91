namespace Tilewright.Game.App;

using System.Runtime.CompilerServices;
using Tilewright.Engine;

/// <summary>
/// A run-wide service as the run's start knows it: its name, the services it needs started before it, how it starts
/// and whether it has. Its facade asks <see cref="Require"/> before it reads what the start loaded. A call before the
/// start is a wiring fault: it throws in Debug builds, naming the service; in Release it is logged once and the
/// service starts there and then, so the game runs on the saved record rather than on an empty one.
/// </summary>
public sealed class RunService
{
#if DEBUG
    private const bool MisuseThrowsInThisBuild = true;
#else
    private const bool MisuseThrowsInThisBuild = false;
#endif

    private readonly Action start;
    private RunService[] needs = [];
    private bool reportedEarlyUse;

    public RunService(string name, Action start)
    {
        Name = name;
        this.start = start;
    }

    public string Name { get; }

    /// <summary>Whether the run has started this service (a start that failed counts: it was logged and is not retried).</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The services that must have started before this one.</summary>
    public IReadOnlyList<RunService> Needs => needs;

    /// <summary>Whether a use before the start throws (Debug builds) or is logged once (Release); tests switch it.</summary>
    internal bool MisuseThrows { get; set; } = MisuseThrowsInThisBuild;

    /// <summary>Declares the services this one needs; the run's start checks they come before it.</summary>
    public RunService After(params RunService[] services)
    {
        needs = services;
        return this;
    }

    /// <summary>Fails loudly when the service is used before the run started it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Require()
    {
        if (!IsStarted)
        {
            UsedBeforeStart();
        }
    }

    /// <summary>
    /// Starts the service, after checking that what it needs has started; a failing start is logged, and the run
    /// goes on without it as a game would.
    /// </summary>
    internal void Start()
    {
        foreach (var need in needs)
        {
            if (!need.IsStarted)
            {
                throw new InvalidOperationException(
                    $"{Name} needs {need.Name}, which has not started: {need.Name} must come before {Name} in the run's start order.");
            }
        }

        Run();
    }

    private void Run()
    {
        // Marked first: the start itself goes through the service's own facade.
        IsStarted = true;
        try
        {
            start();
        }
        catch (Exception e)
        {
            Log.Error($"{Name} failed to start: {e}");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UsedBeforeStart()
    {
        var message = $"{Name} was used before the run started it: start the run (GameRun.StartServices) before its first use.";
        if (MisuseThrows)
        {
            throw new InvalidOperationException(message);
        }

        if (!reportedEarlyUse)
        {
            reportedEarlyUse = true;
            Log.Error(message + " It starts now.");
        }

        Run();
    }
}
