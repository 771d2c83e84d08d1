using System.Text.Json.Nodes;
using Brickwell.Tests.GameServer;
using Engine;
using MainProject;
using TestSupport;

namespace Brickwell.Tests.Devtools;

/// <summary>
/// The plugin and server test panel through its buttons: the plugin calls over the recording bridge of a phone, the
/// server requests against a server of the test's on loopback, and the message dialog that collects the outcomes.
/// </summary>
public sealed class PluginTestPanelTests
{
    private sealed class Panel : IDisposable
    {
        public readonly DevSceneHarness Scene;
        public readonly SimulatedPlugin Plugin;

        public Panel(string? serverUrl, bool answers)
        {
            var plugin = new SimulatedPlugin { Answers = answers, LogCalls = false };
            Plugin = plugin;
            Scene = DevSceneHarness.Open(DevScenes.PluginTestIndex, setUp: () =>
            {
                SimulatedPlugin.InstallAsPhone(plugin);
                if (serverUrl is not null) TovServerSetting.Instance.servers = [new TovServer { package = App.Identifier, url = serverUrl }];
            });
        }

        public MonoTest Main => SceneObject.FindComponent<MonoTest>() ?? throw new InvalidOperationException("no panel");
        public TestMessageDialog Dialog => Main.dialog;
        public string Text => Dialog.content.text;
        public HeadlessHost Host => Scene.Host;

        public void Until(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
            => RealTime.Until(condition, () => Host.Step(), 20, what);

        /// <summary>Runs until every request has ended and been handled.</summary>
        public void Settle()
        {
            Until(() => WebTransport.RunningCount == 0);
            Host.Step(3);
        }

        /// <summary>Closes the dialog by its cross, if it is up, and waits until it is hidden.</summary>
        public void CloseDialog()
        {
            if (!Dialog.SceneObject.ActiveSelf) return;
            Scene.Tap(Dialog.btnClose!);
            Host.RunUntil(() => !Dialog.SceneObject.ActiveSelf, 5);
        }

        public Button Button(string name) => SceneObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name}");

        /// <summary>The messages in the dialog, in order (each stands apart from the next by a blank line).</summary>
        public string[] Messages()
        {
            Assert.EndsWith("\n\n", Text);
            return Text[..^2].Split("\n\n");
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>The plugin calls a value of <see cref="MonoTest.Click"/> makes, as the bridge wrote them down.</summary>
    public static TheoryData<int, string[]> PluginCalls() => new()
    {
        { 0, ["AdManager.showBanner(0)"] },
        { 1, ["AdManager.hideBanner()"] },
        { 2, ["AdManager.showVideo(\"None\")"] },
        { 3, ["AdManager.showInterstitial(\"\")"] },
        { 4, ["AdManager.showVideoInterstitial()"] },
        { 5, ["AdManager.showNative(\"\")"] },
        { 6, ["AdManager.showSplash()"] },
        { 7, ["AdManager.showHotSplash()"] },
        { 8, ["PlatformManager.goGameCenter()"] },
        { 9, ["AdManager.showOptimizedInter(\"\")"] },
        { 10, ["PlatformManager.goComment()"] },
        { 11, ["PlatformManager.showUserAgreement()"] },
        { 12, ["PlatformManager.showPrivacyPolicy()"] },
        { 14, ["PlatformManager.onBackPressed()"] },
        { 15, ["PlatformManager.login(1)"] },
        { 13, [] },
        { -1, [] },
        { 16, [] },
    };

    [Theory]
    [MemberData(nameof(PluginCalls))]
    public void Each_plugin_button_makes_its_call_through_the_plugin(int type, string[] calls)
    {
        using var p = new Panel(serverUrl: null, answers: false);
        p.CloseDialog(); // the start-up requests have no server to go to, and say so
        p.Plugin.Calls.Clear();
        var button = SceneObject.Find(DevScenes.PluginButtonName(type))?.GetComponent<Button>();
        // A value without a button does nothing when it is passed all the same.
        if (button is null) p.Main.Click(type);
        else p.Scene.Tap(button);

        var made = p.Plugin.Calls.Where(c => c.Method != "getData").Select(c => c.ToString().Replace("com.orin.plugin.mgr.", ""));
        Assert.Equal(calls, made);
        Assert.Equal(calls.Length > 0, button is not null);
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void The_rating_button_keeps_the_return_from_the_store_from_showing_a_splash_ad()
    {
        using var p = new Panel(serverUrl: null, answers: false);
        AdManager.Instance.isHotSplashValid = true;
        p.Main.Click(10);
        Assert.False(AdManager.Instance.isHotSplashValid);
    }

    /// <summary>The request a value of <see cref="MonoTest.Request"/> sends: its action and its own members.</summary>
    public static TheoryData<int, string, string> ServerRequests() => new()
    {
        { 0, "getLate", "{}" },
        { 1, "getAdId", "{}" },
        { 2, "login", "{}" },
        { 3, "bindWxOpenid", """{"openid":"wx-before"}""" },
        { 4, "getPlayerData", """{"info":"[\"nickname\",\"avatarurl\",\"totalcash\",\"videonum\",\"loginday\",\"continuousloginday\",\"totalpay\",\"withdrawalrecord\",\"maxlevel\",\"openid\"]"}""" },
        { 5, "withdraw", """{"openid":"wx-before","degree":1,"type":"cash"}""" },
        { 6, "getWithdrawConfig", "{}" },
        { 7, "withdrawRecord", "{}" },
        { 8, "updatePlayerData", """{"info":"{\"maxlevel\":1}"}""" },
        { 9, "rankGet", """{"rankName":"totalpay","info":"[\"nickname\",\"avatarurl\"]","beginIndex":1,"length":50}""" },
        { 10, "getWeekRankWithdrawConfig", "{}" },
        { 11, "getWeekRankCanWithdrawData", "{}" },
        { 12, "weekRankWithdrawRecord", "{}" },
    };

    [Theory]
    [MemberData(nameof(ServerRequests))]
    public void Each_server_button_sends_its_request_and_its_outcome_shows_in_the_dialog(int id, string action, string members)
    {
        using var server = ScriptedServer.Start();
        using var p = new Panel(server.Url, answers: false);
        p.Settle();
        p.CloseDialog();
        TovDataManager.Instance.data.openId = "wx-before";
        int before = server.Requests.Count;

        p.Scene.Tap(p.Button(DevScenes.ServerButtonName(id)));
        p.Until(() => server.Requests.Count > before);
        p.Settle();

        // The common members, then the button's own, byte for byte.
        var sent = Assert.Single(server.Requests.Skip(before));
        int version = int.Parse(App.Version.Replace(".", ""), System.Globalization.CultureInfo.InvariantCulture);
        var common = $"{{\"action\":\"{action}\",\"playerid\":0,\"packagename\":\"{App.Identifier}\",\"version\":{version},\"channel\":\"sim\"";
        Assert.Equal(common + (members == "{}" ? "" : "," + members[1..^1]) + "}", sent.BodyText);
        // The server's {"ec":0} and nothing more: no follow-up request, one line.
        Assert.Equal([$"请求成功 action:{action} \n {{\n \"ec\": 0\n}}"], p.Messages());
        Assert.True(p.Dialog.SceneObject.ActiveSelf);
        Assert.Empty(p.Host.Errors);
    }

    [Theory]
    [InlineData(13)]
    [InlineData(-1)]
    public void A_request_value_without_a_button_sends_nothing(int id)
    {
        using var server = ScriptedServer.Start();
        using var p = new Panel(server.Url, answers: false);
        p.Settle();
        int before = server.Requests.Count;
        p.Main.Request(id);
        p.Host.Step(30);
        Assert.Equal(before, server.Requests.Count);
    }

    [Fact]
    public void Opening_the_panel_starts_the_services_again_shows_the_platform_facts_and_writes_the_two_switches()
    {
        using var server = ScriptedServer.Start();
        using var p = new Panel(server.Url, answers: false);
        p.Settle();

        // Start-up's requests went out twice: once as the process started, once as the panel opened. Each login
        // reply lacks a player id, so nothing follows them.
        var actions = server.Requests.Select(r => (string)JsonNode.Parse(r.BodyText)!["action"]!).ToList();
        Assert.Equal(["getAdId", "getAdId", "getGameConfig", "getGameConfig", "getLate", "getLate", "login", "login"], actions.Order());
        Assert.Equal(8, p.Messages().Length);
        // The services are the process's own, started once each by start-up and again by the panel, not made twice.
        Assert.Equal(["PlatformManager", "AdManager", "TrackManager", "TovHttpRequest"], AppInit.Started);
        Assert.Single(SceneObject.FindComponents<PlatformManager>());
        Assert.Single(SceneObject.FindComponents<TovServerManager>());
        Assert.True(PlatformManager.Instance.HasHelper);

        Assert.Equal((App.Version, "sim", "100042"), (p.Main.versionLabel.text, p.Main.channelLabel.text, p.Main.pidLabel.text));
        var written = p.Plugin.CallsTo(SimulatedPlugin.PlatformClass, "setData").Select(c => (c.Args[0], c.Args[1])).ToList();
        Assert.Equal([((object?)"kRealName", (object?)1), ("kNativePress", 2)], written);
        Assert.All(written, w => Assert.IsType<int>(w.Item2));

        // The player id follows the platform's data from frame to frame.
        p.Plugin.Data = """{"kPid":"7","kChannel":"sim"}""";
        ObjectMessages.Post("PlatformManager", "OnUpdateData", p.Plugin.Data);
        p.Host.Step(2);
        Assert.Equal("7", p.Main.pidLabel.text);
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void A_login_through_button_15_then_button_3_sends_the_open_id_the_plugin_returned()
    {
        using var server = ScriptedServer.Start();
        using var p = new Panel(server.Url, answers: true);
        p.Settle();
        p.CloseDialog();

        p.Scene.Tap(p.Button(DevScenes.PluginButtonName(15)));
        p.Host.Step(2);
        // A backslash and an n, as the message has them, not a line break.
        Assert.Equal(["登录微信成功\\n openId:" + SimulatedPlugin.OpenId], p.Messages());
        Assert.Equal(SimulatedPlugin.OpenId, TovDataManager.Instance.data.openId);
        Assert.Equal(SimulatedPlugin.OpenId, p.Main.OpenId);

        p.CloseDialog();
        int before = server.Requests.Count;
        p.Scene.Tap(p.Button(DevScenes.ServerButtonName(3)));
        p.Until(() => server.Requests.Count > before);
        var bind = (JsonObject)JsonNode.Parse(server.Requests.Skip(before).Single().BodyText)!;
        Assert.Equal(("bindWxOpenid", SimulatedPlugin.OpenId), ((string)bind["action"]!, (string)bind["openid"]!));
        p.Settle();
        Assert.StartsWith("请求成功 action:bindWxOpenid \n", Assert.Single(p.Messages()));

        // The account keeps the id: the next launch binds with it too.
        p.Host.Quit();
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(SaveStore.Folder, "TovUserData.json")))!;
        Assert.Equal(SimulatedPlugin.OpenId, (string)stored["openId"]!);
    }

    [Fact]
    public void Two_server_requests_leave_both_lines_a_blank_line_apart_until_the_dialog_closes()
    {
        using var server = new RawHttpServer(request => (string?)JsonNode.Parse(request.BodyText)!["action"] switch
        {
            "withdrawRecord" => RawHttpServer.Reply(503, "Service Unavailable", "busy"),
            "getLate" => ScriptedServer.Ok("""{"ec":0,"late":2}"""),
            _ => ScriptedServer.Ok("""{"ec":0}"""),
        });
        using var p = new Panel(server.Url, answers: false);
        p.Settle();
        p.CloseDialog();
        Assert.Equal("", p.Text);

        p.Main.Request(0);
        p.Settle();
        p.Main.Request(7);
        p.Settle();
        var messages = p.Messages();
        Assert.Equal(2, messages.Length);
        Assert.Equal("请求成功 action:getLate \n {\n \"ec\": 0,\n \"late\": 2\n}", messages[0]);
        Assert.StartsWith("请求失败 action:withdrawRecord \n errorMsg:", messages[1]);
        Assert.Contains("503", messages[1]);

        // Closing empties it: the next outcome starts a dialog of its own.
        p.CloseDialog();
        Assert.Equal("", p.Text);
        p.Main.Request(1);
        p.Settle();
        Assert.Equal(["请求成功 action:getAdId \n {\n \"ec\": 0\n}"], p.Messages());
    }

    [Fact]
    public void A_message_that_comes_while_the_dialog_closes_is_kept_in_the_dialog_shown_again()
    {
        using var p = new Panel(serverUrl: null, answers: false);
        p.Host.Step(3);
        Assert.True(p.Dialog.SceneObject.ActiveSelf);
        p.Dialog.ClickClose();
        p.Host.Step(2);
        Assert.True(p.Dialog.IsClosing);

        p.Main.ShowMsg("late news");
        p.Host.Step(120);
        Assert.True(p.Dialog.SceneObject.ActiveSelf);
        Assert.Equal(["late news"], p.Messages());
    }

    /// <summary>Servers that cannot be used: each button still ends in one failure line in the dialog.</summary>
    public static TheoryData<string, string> BadServers() => new()
    {
        { "down", "" },
        { "HTTP error with garbage", RawHttpServer.Reply(500, "Internal Server Error", "<html>oops") },
        { "not JSON", ScriptedServer.Ok("ec=0") },
        { "a JSON array", ScriptedServer.Ok("[0]") },
        { "cut short", "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n{\"ec\":0," },
        { "offline", "" },
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public void A_server_that_is_down_or_answers_garbage_leaves_a_failure_line_for_every_button(string kind, string reply)
    {
        string? url = null;
        RawHttpServer? server = null;
        if (kind == "down")
        {
            using var gone = RawHttpServer.Replying(null);
            url = gone.Url;
        }
        else if (kind != "offline")
        {
            server = RawHttpServer.Replying(reply);
            url = server.Url;
        }
        using (server)
        using (var p = new Panel(url, answers: false))
        {
            p.Settle();
            p.CloseDialog();
            foreach (var row in ServerRequests()) p.Main.Request((int)row[0]);
            p.Until(() => p.Text.Length > 0 && p.Messages().Length == 13);
            p.Settle();

            var messages = p.Messages();
            Assert.Equal(13, messages.Length);
            Assert.All(messages, m => Assert.Matches(@"^请求失败 action:\w+ \n errorMsg:.+$", m));
            Assert.Equal(ServerRequests().Select(row => (string)row[1]).Order(),
                messages.Select(m => System.Text.RegularExpressions.Regex.Match(m, @"action:(\w+) ").Groups[1].Value).Order());
            Assert.Empty(p.Host.Errors);
        }
    }

    [Fact]
    public void A_dialog_longer_than_its_view_scrolls_to_each_new_message_and_back_to_the_top_once_emptied()
    {
        using var p = new Panel(serverUrl: null, answers: false);
        p.Host.Step(3);
        p.CloseDialog();
        var dialog = p.Dialog;
        var scroll = dialog.scroll;

        p.Main.ShowMsg("short");
        p.Host.Step(1);
        Assert.Equal(1f, dialog.ShownPart);
        Assert.False(dialog.thumb!.SceneObject.ActiveSelf);

        // A long reply, then another: the second is brought into view from its first line.
        p.Main.ShowMsg(string.Join("\n", Enumerable.Range(1, 80).Select(i => "line " + i)));
        int linesBefore = p.Text.Count(c => c == '\n');
        p.Main.ShowMsg(string.Join("\n", Enumerable.Range(1, 80).Select(i => "more " + i)));
        p.Host.Step(1);
        Assert.True(dialog.ShownPart < 0.5f);
        Assert.True(dialog.thumb.SceneObject.ActiveSelf);
        Assert.Equal(linesBefore * dialog.content.fontSize, Scrolled(scroll), 0.01f);

        // A short last message cannot reach the top: the text ends at the view's bottom.
        p.Main.ShowMsg("last");
        Assert.Equal(0f, scroll.verticalNormalizedPosition);

        p.CloseDialog();
        Assert.Equal(1f, dialog.ShownPart);
        Assert.Equal(0f, Scrolled(scroll), 0.01f);
    }

    /// <summary>How far the top of what scrolls stands above the top of the view, in canvas units.</summary>
    private static float Scrolled(ScrollRect scroll) => scroll.content!.anchoredPosition.Y - scroll.GetComponent<RectTransform>()!.rect.YMax;
}
