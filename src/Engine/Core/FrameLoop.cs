using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>
/// Runs frames in a fixed order: input, pre-update, fixed steps, update (starts, updates, waits), late update,
/// layout, render, end of frame (destroyed objects removed). Main thread only.
/// </summary>
public sealed class FrameLoop
{
    private readonly World _world;
    private readonly List<Action<World>> _layoutPasses = [];
    private readonly List<Action<World>> _updatePasses = [];
    private bool _quitRequested;
    // The stage work, made once: a lambda or method group in Step would be a new delegate every frame.
    private Action? _input, _layout, _render, _fixedUpdate, _starts, _update, _lateUpdate, _processDestroyed;

    internal FrameLoop(World world) => _world = world;

    /// <summary>Draws frames; none (headless) by default.</summary>
    public IFrameBackend? Backend { get; set; }

    /// <summary>The stage running now, or null between frames.</summary>
    public FrameStage? CurrentStage { get; private set; }

    /// <summary>Maximum fixed steps a single frame may run, so a long frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public bool QuitRequested => _quitRequested || (Backend?.CloseRequested ?? false);

    /// <summary>Adds a pass run at the update stage every frame, after the components' updates (tweens).</summary>
    public void AddUpdatePass(Action<World> pass) => _updatePasses.Add(pass);

    /// <summary>Adds a pass run at the layout stage every frame (UI layout and mesh rebuilds).</summary>
    public void AddLayoutPass(Action<World> pass) => _layoutPasses.Add(pass);

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        var scheduler = _world.Scheduler;
        var scene = _world.Scene;
        _world.Time.BeginFrame();

        Run(FrameStage.Input, _input ??= RunInput);

        Run(FrameStage.PreUpdate, null);

        var time = _world.Time;
        var steps = 0;
        var fixedStep = time.FixedDeltaTime;
        while (fixedStep > 0 && time.FixedAccumulator >= fixedStep && steps < MaxFixedStepsPerFrame)
        {
            time.FixedAccumulator -= fixedStep;
            steps++;
            Run(FrameStage.FixedUpdate, _fixedUpdate ??= scene.RunFixedUpdate);
        }
        if (steps == MaxFixedStepsPerFrame) time.FixedAccumulator = Math.Min(time.FixedAccumulator, fixedStep);

        // Continuations and waits that a component's Update schedules belong to the next frame.
        CurrentStage = FrameStage.Update;
        scheduler.BeginStage(FrameStage.Update);
        scheduler.BeginWaits();
        Guard.Run(_starts ??= scene.RunStarts);
        Guard.Run(_update ??= scene.RunUpdate);
        for (var i = 0; i < _updatePasses.Count; i++) Guard.Run(_updatePasses[i], _world);
        scheduler.EndStage(FrameStage.Update);
        scheduler.PollWaits();

        Run(FrameStage.LateUpdate, _lateUpdate ??= scene.RunLateUpdate);
        Run(FrameStage.Layout, _layout ??= RunLayout);
        Run(FrameStage.Render, _render ??= RunRender);
        Run(FrameStage.EndOfFrame, null);
        _world.Input.EndFrame();
        Guard.Run(_processDestroyed ??= scene.ProcessDestroyed);
        Guard.Run(Log.DispatchPending);
        CurrentStage = null;
    }

    /// <summary>
    /// Runs frames until <paramref name="frames"/> have run or quit is requested, paced to the target frame rate;
    /// either way the application then quits (its quit event is raised once). A cancelled run just stops.
    /// </summary>
    public void Run(int? frames = null, CancellationToken cancellation = default)
    {
        var clock = _world.Time.Clock;
        var count = 0;
        var pacing = new FramePacing();
        while (!QuitRequested && !cancellation.IsCancellationRequested && (frames is null || count < frames))
        {
            var start = clock.Now;
            Step();
            count++;
            if (pacing.NextDeadline(_world.App.TargetFrameRate, start, clock.Now) is { } deadline) clock.WaitUntil(deadline);
        }
        if (!cancellation.IsCancellationRequested) _world.App.RaiseQuitting(_world);
    }

    private void RunInput()
    {
        Backend?.PollInput(_world);
        _world.Input.Dispatch(_world);
        Log.DispatchPending();
    }

    private void RunLayout()
    {
        _world.Services.Find<UI.UISystem>()?.RaiseWillRenderCanvases();
        foreach (var pass in _layoutPasses) pass(_world);
    }

    private void RunRender() => Backend?.Render(_world);

    private void Run(FrameStage stage, Action? work)
    {
        CurrentStage = stage;
        _world.Scheduler.BeginStage(stage);
        Guard.Run(work);
        _world.Scheduler.EndStage(stage);
    }
}
