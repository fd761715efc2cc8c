/*
 * Drives QualityManager from Lua through its binding, to show that scripts can reach its members
 * and that their event handlers do not outlive the environment. The constructor registers the
 * host's Lua bindings before it creates the environment, and stores a level so that a start can
 * apply it once the bed settles. Lua chunks and C# calls then act on the same static manager, and
 * Subscribers counts the handlers left on its event.
 */
using System.Reflection;
using Kavrogame;
using Kavrogame.Quality;
using LuaBinding;

namespace Host.Tests.presentation.quality;

[Collection(ProcessStateCollection.Name)]
public sealed class QualityLuaBindingTests : IDisposable
{
    private readonly QualityBed _bed = new();
    private readonly LuaEnv _env;

    public QualityLuaBindingTests()
    {
        HostLuaRegistration.EnsureRegistered();
        _bed.World.Preferences.SetInt("QualityLevel", 2);
        _env = new LuaEnv();
    }

    public void Dispose()
    {
        _env.Dispose();
        _bed.Dispose();
    }

    /// <summary>
    /// Reads the event's private static backing field by reflection, because C# code outside the
    /// class can only add or remove handlers. The field is null when nobody is subscribed, which
    /// counts as 0.
    /// </summary>
    private static int Subscribers() =>
        (typeof(QualityManager).GetField(nameof(QualityManager.OnQualityChanged), BindingFlags.NonPublic | BindingFlags.Static)!
            .GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void Scripts_prepare_start_subscribe_apply_read_and_write_through_each_member()
    {
        // The names seen, changed and before are Lua globals so that the second chunk can still
        // read them. Removing the handler needs the same function value that was added. QM is
        // local to its chunk and is looked up again below.
        _env.DoString("""
            local QM = CS.Kavrogame.Quality.QualityManager
            seen = {}
            changed = function() seen[#seen + 1] = QM.curLevel end
            QM.OnQualityChanged("+", changed)
            QM.PrepareModules(CS.Kavrogame.Quality.Module.Impl.MobileQualityModule())
            QM.Init()
            before = QM.curLevel
            """);
        _bed.Settle();

        // The stored level 2 has raised the event once by now, so seen is {2}. SetLevel(3) appends
        // the 9 just written to curLevel, the two pcalls fail without raising, and SetLevel(1)
        // comes after the removal, so seen ends as {2, 9}.
        var results = _env.DoString("""
            local QM = CS.Kavrogame.Quality.QualityManager
            local started = { before, QM.curLevel, QM.GetParticleLOD(), QM.GetSpineLOD(), #seen }
            QM.curLevel = 9
            QM.SetLevel(3)
            local ok0, e0 = pcall(QM.SetLevel, 0)
            local ok4, e4 = pcall(QM.SetLevel, 4)
            QM.OnQualityChanged("-", changed)
            QM.SetLevel(1)
            local constructed = pcall(function() return QM() end)
            return started[1], started[2], started[3], started[4], started[5], QM.curLevel, QM.GetParticleLOD(), QM.GetSpineLOD(),
                #seen, seen[2], ok0, tostring(e0), ok4, tostring(e4), constructed
            """);

        Assert.Equal([0L, 2L, 2L, 2L, 1L], results[..5]);
        Assert.Equal([9L, 1L, 3L, 2L, 9L], results[5..10]); // the script's curLevel is kept; level 1 ran without the removed handler
        Assert.Equal(false, results[10]);
        Assert.Contains("invalid graphics level, please check your code.", (string)results[11]!);
        Assert.Equal(false, results[12]);
        Assert.Contains("invalid graphics level, please check your code.", (string)results[13]!);
        Assert.Equal(false, results[14]);
        Assert.Equal(0, Subscribers());
    }

    [Fact]
    public void Handlers_of_a_disposed_environment_are_dropped_and_never_called()
    {
        QualityManager.PrepareModules(new Kavrogame.Quality.Module.Impl.MobileQualityModule());
        QualityManager.Init();
        _bed.Settle();
        _env.DoString("""
            CS.Kavrogame.Quality.QualityManager.OnQualityChanged("+", function() end)
            CS.Kavrogame.Quality.QualityManager.OnQualityChanged("+", function() end)
            """);
        Assert.Equal(2, Subscribers());

        _env.Dispose();
        // Raises the event with the environment gone, so a handler still in the list would be
        // invoked here.
        QualityManager.SetLevel(2);

        Assert.Equal(0, Subscribers());
        Assert.DoesNotContain(_bed.Load.Warnings, m => m.Contains("after its Lua environment was disposed", StringComparison.Ordinal));
    }
}
