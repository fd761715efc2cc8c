/*
 * Boots the sample game with real scripts and judges it by its log lines, its on-screen texts and
 * what the development servers received. One test follows login, spin, talk echo, broadcast,
 * button spin and restart in a single run, so its counts build on each other. The other gives the
 * scripts empty server addresses and expects no traffic.
 */
using System.Text.Json;
using DevServer;
using Engine.Scene;
using Engine.UI;
using Host.Tests.shell.boot;
using Kavrogame;

namespace Host.Tests.shell.net;

/// <summary>The sample game's scripts against the development game and talk servers, through the whole boot.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SampleNetTests(SampleContent content) : IClassFixture<SampleContent>
{
    /// <summary>
    /// Lines accumulate over the whole life of the bed, a restart included, so the result is a
    /// running total and not a count for the current game.
    /// </summary>
    private static int Count(BootBed bed, string prefix) => bed.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    private static string TextOf(string name) => SceneObject.Find(name)!.GetComponent<Text>()!.Value;

    private static void WaitForSpinAndTalk(BootBed bed, int run)
    {
        // The comparison is for equality, so an extra spin logged within the same frame would skip
        // past the awaited number and end in a timeout instead of passing unnoticed.
        bed.StepUntil(() => Count(bed, "game server: spin won ") == run, $"spin {run}");
        bed.StepUntil(() => Count(bed, "talk line: hello from the sample game") == run, $"talk echo {run}");
    }

    [Fact]
    public void The_scripts_log_in_spin_with_pid_and_token_and_show_the_talk_line_again_after_RestartGame()
    {
        using var bed = new BootBed(content);
        bed.Boot();
        WaitForSpinAndTalk(bed, 1);

        var requests = bed.GameServer.Requests;
        Assert.Equal([SampleProtocol.LoginRequest, SampleProtocol.SpinRequest], requests.Select(r => r.MsgId));
        // The login goes out without auth because the token does not exist yet. The spin that
        // follows carries pid and token as JSON.
        Assert.Null(requests[0].Auth);
        using var auth = JsonDocument.Parse(requests[1].Auth!);
        var token = auth.RootElement.GetProperty("token").GetString()!;
        Assert.Equal(10001, auth.RootElement.GetProperty("pid").GetInt32());
        Assert.Equal(32, token.Length);
        Assert.StartsWith("Win: ", TextOf("SpinResult"));
        Assert.Equal(3, TextOf("Board").Split('\n').Length);
        Assert.Equal("Talk: hello from the sample game", TextOf("TalkLine"));

        bed.TalkServer.Broadcast("jackpot in the lobby");
        bed.StepUntil(() => TextOf("TalkLine") == "Talk: jackpot in the lobby", "the broadcast on the talk line");

        // The spin button spins again.
        SceneObject.Find("SpinButton")!.GetComponent<Button>()!.OnClick.Invoke();
        bed.StepUntil(() => Count(bed, "game server: spin won ") == 2, "the button's spin");

        // The sample's restart button, once its screen is whole: the lobby gives its handles back, then the host restarts.
        bed.StepUntil(() => bed.Lines.Contains("lobby ready"), "the lobby");
        SceneObject.Find("RestartButton")!.GetComponent<Button>()!.OnClick.Invoke();
        bed.StepUntil(() => bed.Starts == 2, "the restarted game");
        // Three spins in total: one at boot, one from the button and one after the restart. The
        // talk echo reaches only 2, since the button does not repeat it and the broadcast has a
        // different text.
        bed.StepUntil(() => Count(bed, "game server: spin won ") == 3, "the spin after the restart");
        bed.StepUntil(() => Count(bed, "talk line: hello from the sample game") == 2, "the talk line after the restart");
        Assert.Equal(2, bed.TalkServer.Accepted);
        Assert.Equal(1, bed.TalkServer.OpenConnections); // the old connection was stopped
        // Destroyed objects are filtered out by IsAlive, so this proves that the restarted game
        // has exactly one living NetRoot beside whatever remains of the first.
        Assert.Equal(1, bed.World.Scene.Roots.Count(r => r.Name == "NetRoot" && EngineObject.IsAlive(r)));

        Assert.Empty(bed.Errors);
        // The token value comes from the first login only. The search for the quoted key also
        // catches auth JSON logged with the token of the restarted game.
        Assert.DoesNotContain(bed.Lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains("\"token\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_game_server_address_the_sample_shows_no_server()
    {
        using var bed = new BootBed(content);
        // The reply has to be replaced before Boot, since the scripts get their server addresses
        // during the boot.
        bed.Gateway.Reply = new GatewayReply { Domain = "", TalkServerDomain = "" };
        bed.Boot();
        // The extra frames give the scripts time to attempt a connection, without which the checks
        // for no requests would prove little.
        bed.Step(3);

        Assert.Equal("no server", TextOf("SpinResult"));
        Assert.Equal("Talk: no server", TextOf("TalkLine"));
        Assert.Empty(bed.GameServer.Requests);
        Assert.Equal(0, bed.TalkServer.Accepted);
    }
}
