/*
 * Boots the game's own login scene on a headless host against a real server started on loopback,
 * and checks what the player's account, the platform plugin and the log hold afterwards. Each test
 * makes a temporary folder, starts the server in it, calls Launch, and then steps frames until the
 * replies have been handled, because they arrive on real threads. The results are read from shared
 * state such as TovDataManager.Instance, Log.Recent and the calls the plugin recorded. The host is
 * disposed before another launch begins, and the server outlives every host that talks to it.
 */
using Engine;
using MainProject;
using Microsoft.Extensions.Logging;
using TestSupport;
using ServerHost = Brickwell.Server.ServerHost;
using ServerOptions = Brickwell.Server.ServerOptions;

namespace Brickwell.Tests.GameServer;

/// <summary>The game's own start-up, headless, against the real local game server on loopback (SQLite, shipped configuration).</summary>
public sealed class EndToEndTests
{
    /// <summary>
    /// Compared with the avatar of a freshly created account, so it has to equal what the server
    /// gives a new player.
    /// </summary>
    private const string DefaultAvatar = "https://avatar.brickwell.invalid/default.png";

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address is known only after the start,
    /// from Urls[0]. The database and data directory lie in the test's own folder: accounts survive
    /// from one launch to the next within a test, but are not shared between tests.
    /// </summary>
    private static Task<ServerHost> StartServer(string folder) => ServerHost.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        Db = Path.Combine(folder, "server.db"),
        ConfigPath = Path.Combine(AppContext.BaseDirectory, "server-config.json"),
        DataDir = Path.Combine(folder, "server-data"),
    }, logging: l => l.ClearProviders());

    /// <summary>One launch of the game on the data folder: start-up through the launch scene, until the account is in.</summary>
    private static (HeadlessHost host, SimulatedPlugin plugin) Launch(string dataDirectory, string url)
    {
        var host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory, AssetsDirectory = GameHarness.AssetsFolder });
        BrickwellGame.Boot();
        var plugin = new SimulatedPlugin { Answers = false, Data = "{}", LogCalls = false };
        AndroidHelper.Bridge = plugin;
        // The server list and the bridge must be in place before the scene loads, because loading
        // it runs the start-up that picks a server and sends the first requests. Unlike
        // ClientHarness, nothing here installs the request helper; start-up has to do that itself.
        TovServerSetting.Instance.servers = [new TovServer { package = App.Identifier, url = url }];
        Scenes.LoadNow((int)SceneIndex.Login);
        return (host, plugin);
    }

    /// <summary>
    /// Two launches share one data folder and one server. The first must create an account and the
    /// second must come back to it, which shows that the player id is kept between launches.
    /// </summary>
    [Fact]
    public async Task A_first_launch_logs_in_and_fills_the_account_and_the_next_launch_logs_in_as_the_same_player()
    {
        var folder = TestTemp.Folder("brickwell-e2e-");
        var dataDirectory = Path.Combine(folder, "game");
        var server = await StartServer(folder);
        try
        {
            int playerId;
            var (host, plugin) = Launch(dataDirectory, server.Urls[0]);
            using (host)
            {
                var manager = TovDataManager.Instance;
                // These come from separate replies that may arrive in any order, so all are
                // awaited together. The three setData calls are the three keys compared below.
                RealTime.Until(() => manager.data.loginDay == 1 && manager.withdrawConfigs.Count > 0 && manager.rankWithdrawConfigs.Count > 0
                                     && plugin.CallsTo(SimulatedPlugin.PlatformClass, "setData").Count() == 3, () => host.Step());
                // The condition above can hold while another request is still running. Waiting for
                // none, then stepping a few frames, lets late replies be handled before the log is
                // checked for failures.
                RealTime.Until(() => WebTransport.RunningCount == 0, () => host.Step());
                host.Step(3);

                var user = manager.data;
                playerId = user.playerId;
                Assert.True(playerId > 0);
                Assert.Equal(("游客" + playerId, DefaultAvatar, 1, 1, 30, 0, ""),
                    (user.nickname, user.avatarUrl, user.loginDay, user.continuousLoginDay, user.totalCash, user.videoNum, user.openId));
                Assert.Equal([0, 0, 0, 0], user.withdrawRecord);
                // The tiers are compared in the order received, while the rank names are sorted
                // first because their order in the dictionary is not under test.
                Assert.Equal(["newcomer", "regular", "devoted", "champion"], manager.withdrawConfigs.Select(t => t.id));
                Assert.Equal(["maxlevel", "totalpay"], manager.rankWithdrawConfigs.Keys.Order());
                Assert.Empty(manager.myRewards);
                // The first tier is open on the first day with no videos; the level is the caller's.
                Assert.True(manager.AnyValidWithdraw(0));
                // Sorted, since the order of the writes depends on which reply came first.
                Assert.Equal(["kAdConfig={\"video\":\"local-video\",\"native\":\"local-native\",\"splash\":\"local-splash\"}", "kNativePress=2", "kRealName=1"],
                    plugin.CallsTo(SimulatedPlugin.PlatformClass, "setData").Select(c => $"{c.Args[0]}={c.Args[1]}").Order());
                // Every request was understood: no failure, no reply the client could not read.
                Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("onFailed => errMsg:") || e.Message.StartsWith("The game server's reply", StringComparison.Ordinal));
                Assert.Empty(host.Errors);
                host.Quit();
            }

            (host, plugin) = Launch(dataDirectory, server.Urls[0]);
            using (host)
            {
                var logins = new List<int>();
                TovHttpResponseEvent.onLoginSuccess += logins.Add;
                // Checked before this test steps a frame, so the id does not come from waiting for
                // the new login reply. The first request sent must already carry it.
                Assert.Equal(playerId, TovDataManager.Instance.data.playerId);
                Assert.Equal(playerId, (int)ClientHarness.SentRequests()[0]["playerid"]!);
                RealTime.Until(() => logins.Count == 1 && TovDataManager.Instance.withdrawConfigs.Count > 0, () => host.Step());
                Assert.Equal([playerId], logins);
                // A second login on the same day leaves loginDay at 1.
                Assert.Equal(("游客" + playerId, 1), (TovDataManager.Instance.data.nickname, TovDataManager.Instance.data.loginDay));
                Assert.Empty(host.Errors);
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs the operations one after another as a single player's story, since later steps depend
    /// on earlier ones: the withdrawal needs the bound id, and the rank rows need the uploads and
    /// the payment.
    /// </summary>
    [Fact]
    public async Task Every_operation_of_the_red_pack_edition_is_understood_by_the_local_server()
    {
        var folder = TestTemp.Folder("brickwell-e2e-");
        var server = await StartServer(folder);
        try
        {
            var (host, plugin) = Launch(Path.Combine(folder, "game"), server.Urls[0]);
            using (host)
            {
                var manager = TovDataManager.Instance;
                void Await(Func<bool> condition) => RealTime.Until(condition, () => host.Step());
                Await(() => manager.withdrawConfigs.Count > 0 && manager.data.loginDay == 1);
                // Each handler adds a distinct text, so a wait can name the very reply it needs.
                // They are attached before the first request they watch.
                var events = new List<string>();
                TovHttpResponseEvent.onBindWechatSuccess += () => events.Add("bound");
                TovHttpResponseEvent.onWithdrawSuccess += id => events.Add($"withdrew {id}");
                TovDataManager.onGetRankData += onlyMe => events.Add($"rank {onlyMe}");
                TovDataManager.onWithdrawRecords += () => events.Add("withdrawals");
                TovDataManager.onRankWithdrawRecords += () => events.Add("claims");

                manager.data.openId = "wx-e2e";
                TovHttpRequest.RequestBindWx();
                Await(() => events.Contains("bound"));
                TovHttpRequest.RequestWithdraw(0);
                Await(() => events.Contains("withdrew 0"));
                // The first tier pays out the 30 a new account starts with: 30 - 30 leaves 0 cash,
                // and totalPay becomes 30.
                Assert.Equal((0, 30), (manager.data.totalCash, manager.data.totalPay));
                Assert.Equal(["提现成功!"], plugin.CallsTo(SimulatedPlugin.PlatformClass, "showToast").Select(c => c.Text));

                // The tier is used up now: the refusal comes back as its code's toast.
                TovHttpRequest.RequestWithdraw(0);
                Await(() => plugin.CallsTo(SimulatedPlugin.PlatformClass, "showToast").Count() == 2);
                Assert.Equal("超过该门槛提现次数上限!", plugin.CallsTo(SimulatedPlugin.PlatformClass, "showToast").Last().Text);

                TovHttpRequest.RequestUploadData("maxlevel", 12, true);
                TovHttpRequest.RequestUploadData("maxlevel", 12, false);
                TovHttpRequest.RequestUploadVideoEvent();
                // The uploads raise none of the recorded events, so the wait is for no running
                // request. Without it the rank request could reach the server before the 12 does.
                Await(() => WebTransport.RunningCount == 0);
                host.Step(3);
                TovHttpRequest.RequestRankData("maxlevel", false);
                Await(() => events.Contains("rank False"));
                TovHttpRequest.RequestRankData("totalpay", true);
                Await(() => events.Contains("rank True"));
                TovHttpRequest.RequestWithdrawRecord();
                TovHttpRequest.RequestRankWithdrawRecord();
                Await(() => events.Contains("withdrawals") && events.Contains("claims"));

                int id = manager.data.playerId;
                // The player is alone on the board, so the one row is at index 1 with the uploaded
                // 12.
                var row = Assert.Single(manager.rankDatas["maxlevel"])!;
                Assert.Equal((id, 1, 12, true), (row.playerId, row.index, row.value, row.IsValid()));
                // The test never uploads totalpay; its 30 comes from the withdrawal above.
                Assert.Equal((id, 1, 30), (manager.myRankDatas["totalpay"]!.playerId, manager.myRankDatas["totalpay"]!.index, manager.myRankDatas["totalpay"]!.value));
                // Asking for only the player's own row must not create an entry for the whole
                // board.
                Assert.False(manager.rankDatas.ContainsKey("totalpay"));
                // One record only: the refused second withdrawal left none.
                Assert.Equal((30, 1), (Assert.Single(manager.withdrawRecords).cash, manager.withdrawRecords[0].status));
                Assert.Empty(manager.rankWithdrawRecords);

                // A claim of a week that is not over is refused with its code.
                TovHttpRequest.RequestRankWithdraw("maxlevel", 1, "2000-01-03");
                // The third toast overall, after the success and the first refusal.
                Await(() => plugin.CallsTo(SimulatedPlugin.PlatformClass, "showToast").Count() == 3);
                Assert.Equal("没有该周排行榜记录", plugin.CallsTo(SimulatedPlugin.PlatformClass, "showToast").Last().Text);

                // Only the two refusals asked for failed; every other reply was read and handled.
                Assert.Equal(2, Log.Recent.Count(e => e.Message.Contains("onFailed => errMsg:")));
                Assert.DoesNotContain(Log.Recent, e => e.Message.StartsWith("The game server's reply", StringComparison.Ordinal) || e.Message.Contains("; it is ignored."));
                Assert.Empty(host.Errors);
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
