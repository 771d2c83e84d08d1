using System.Text;
using TestSupport;

namespace Brickwell.WindowTests;

/// <summary>The real-name popup in the window, typed into through the real keyboard, against the local verifier.</summary>
public sealed class IdentityWindowTests
{
    private const string Name = "张三丰";
    private const string Number = "11010519491231002X";

    [KeyboardFact]
    public void A_name_and_a_number_typed_on_the_keyboard_verify_the_player_who_is_not_asked_again()
    {
        using var verifier = LocalVerifier.Start();
        using var run = new DesktopRun();
        verifier.WriteGameSettings(run.DataDirectory);
        var shot = Path.Combine(Path.GetTempPath(), "brickwell-identity-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using (var program = run.Start("--screenshot", shot))
            {
                Assert.True(run.WaitForLog(program, "Real-name verification is asked for.", 60), run.Report);
                // Keys go to the window with the input focus (with no window manager, the one under the pointer,
                // wherever an earlier test left it): the game's window is given the focus first.
                XDoTool.Focus(run.WindowOf(program));
                // The name, a slip put right with Backspace, Tab to the number, the number, Enter.
                XDoTool.Run("type", "--delay", "300", Name + "X");
                XDoTool.Key("BackSpace");
                XDoTool.Key("Tab");
                XDoTool.Run("type", "--delay", "50", Number.ToLowerInvariant());
                XDoTool.Key("Return");
                Assert.True(run.WaitForLog(program, "Toast #1 on screen.", 30), run.Report);
                run.Stop(program);
            }
            Assert.True(run.ExitCode == 0, run.Report);
            Assert.True(File.Exists(shot), run.Report);

            var pi = run.Record("IdentityData", "pi").GetString();
            var deviceId = File.ReadAllText(run.InData("device-id")).Trim();
            Assert.Equal(pi, verifier.StoredCheck(deviceId)?.Pi);
            Assert.True(run.Log.Contains($"jsonData={{\"ai\":\"{deviceId}\",\"name\":\"张**\",\"idNum\":\"110105**********2X\"}}"), run.Report);
            Assert.DoesNotContain("drawn as '?'", run.Log);
            AssertNothingHolds(run.DataDirectory, Name, Number, Number[..17]);

            // The next launch asks nothing and reports the verified player's login.
            run.Run("--frames", "260");
            Assert.True(run.ExitCode == 0, run.Report);
            Assert.DoesNotContain("Real-name verification is asked for.", run.Log);
            Assert.Contains("Response:{\"errcode\":0,\"errmsg\":\"OK\"}", run.Log);
            AssertNothingHolds(run.DataDirectory, Name, Number, Number[..17]);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>No file of the data folder (logs, analytics, records, settings) holds any of the texts.</summary>
    private static void AssertNothingHolds(string folder, params string[] secrets)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            foreach (var secret in secrets)
                Assert.False(text.Contains(secret, StringComparison.OrdinalIgnoreCase), $"{file} holds '{secret}'");
        }
    }
}
