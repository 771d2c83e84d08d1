using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>One call that reached the Java bridge: the class (or <see cref="SimulatedPlugin.Activity"/>), the method and its arguments.</summary>
public sealed record JavaCall(string ClassName, string Method, object?[] Args)
{
    /// <summary>The first argument as a text (null when there is none or it is not a text).</summary>
    public string? Text => Args.Length > 0 ? Args[0] as string : null;

    public override string ToString() => $"{ClassName}.{Method}({string.Join(", ", Args.Select(SimulatedPlugin.Show))})";
}

/// <summary>
/// A stand-in for the native plugin behind the Java bridge, for developers and tests. It writes down every call
/// (class, method, arguments as they were boxed) and every proxy opened and released, and answers as the plugin's
/// contract says: "getData" gives <see cref="Data"/>, "login" answers OnLogin with the simulated account, a rewarded
/// video shows the ad overlay for <see cref="VideoSeconds"/> and then reports its show, its end and its close, a
/// native ad or an interstitial reports its show and closes after <see cref="AdSeconds"/>. Answers come as messages
/// to the scene objects "PlatformManager" and "AdManager" in a later frame, as the plugin's would; the waits are in
/// real time (the overlay stops game time). With <see cref="Answers"/> off it only writes down and gives the
/// results of calls that have one.
/// </summary>
public sealed class SimulatedPlugin : IJavaBridge
{
    public const string PlatformClass = "com.orin.plugin.mgr.PlatformManager";
    public const string AdClass = "com.orin.plugin.mgr.AdManager";
    public const string TrackClass = "com.orin.plugin.mgr.TrackManager";

    /// <summary>The class name written down for calls on the current activity.</summary>
    public const string Activity = "currentActivity";

    /// <summary>The simulated account id a login answers with.</summary>
    public const string OpenId = "sim-openid";

    /// <summary>The platform data a simulated phone gives: a test channel and player, every switch on its default.</summary>
    public const string SampleData =
        "{\"kPid\":\"100042\",\"kChannel\":\"sim\",\"kNickname\":\"Sim Player\",\"kCurrencyCode\":0,\"kIsRedVersion\":true," +
        "\"kIsShowPrivacy\":true,\"kIsNeedIdentity\":true,\"kAdLevel\":1,\"kIsDebug\":true}";

    public float VideoSeconds { get; set; } = 2f;
    public float AdSeconds { get; set; } = 3f;
    public float SplashSeconds { get; set; } = 1.5f;

    /// <summary>Whether it answers as the plugin would (on by default); off, it only records.</summary>
    public bool Answers { get; set; } = true;

    /// <summary>Whether every call is written to the log (on by default).</summary>
    public bool LogCalls { get; set; } = true;

    /// <summary>The platform data text "getData" gives (null: none). "setData" writes into it.</summary>
    public string? Data { get; set; } = SampleData;

    public bool VideoReady { get; set; } = true;
    public bool BannerReady { get; set; } = true;

    /// <summary>A method whose calls fail, as a Java exception would (tests of what the bridge lets through).</summary>
    public string? FailingMethod { get; set; }

    /// <summary>Where the plugin's toasts are shown (the desktop puts its window toast here); unset, they go nowhere.</summary>
    public Action<string>? ShowToast { get; set; }

    /// <summary>What the phone's back key does (the desktop puts its own back operation here); unset, nothing.</summary>
    public Action? BackPressed { get; set; }

    public List<JavaCall> Calls { get; } = new();

    /// <summary>Proxies and objects handed out, and how many of them were released.</summary>
    public int Opened { get; private set; }
    public int Released { get; private set; }

    /// <summary>The ad the simulated plugin shows now ("Native", "Interstitial", …), or null.</summary>
    public string? AdOnScreen { get; private set; }

    /// <summary>The calls made to one class, or to one of its methods.</summary>
    public IEnumerable<JavaCall> CallsTo(string className, string? method = null)
        => Calls.Where(c => c.ClassName == className && (method is null || c.Method == method));

    /// <summary>Installs the simulated plugin as the app's Java bridge and makes the app a phone (Android).</summary>
    public static SimulatedPlugin InstallAsPhone(SimulatedPlugin? plugin = null)
    {
        plugin ??= new SimulatedPlugin();
        AndroidHelper.Bridge = plugin;
        App.Platform = RuntimePlatform.Android;
        return plugin;
    }

    // ----- the bridge -----

    public IJavaObject OpenClass(string className) => Hand(new JavaObject(this, className, null));

    public IJavaObject? CurrentActivity() => Hand(new JavaObject(this, Activity, null));

    public IJavaObject NewObject(string className, params object?[] args)
    {
        Record(className, "<init>", args);
        return Hand(new JavaObject(this, className, className == "java.lang.String" && args.Length == 1 ? args[0] as string : null));
    }

    private JavaObject Hand(JavaObject obj)
    {
        Opened++;
        return obj;
    }

    /// <summary>A Java object or class proxy of the simulation; a java.util.HashMap keeps what is put into it.</summary>
    public sealed class JavaObject : IJavaObject
    {
        private readonly SimulatedPlugin _plugin;
        private bool _released;

        internal JavaObject(SimulatedPlugin plugin, string className, string? text)
        {
            _plugin = plugin;
            ClassName = className;
            Text = text;
        }

        public string ClassName { get; }

        /// <summary>The value of a java.lang.String.</summary>
        public string? Text { get; }

        /// <summary>What a java.util.HashMap holds, by key text.</summary>
        public Dictionary<string, string?> Entries { get; } = new();

        public void CallStatic(string method, object?[] args) => _plugin.Answer(ClassName, method, args);

        public T? CallStatic<T>(string method, object?[] args) => _plugin.Answer(ClassName, method, args) is T t ? t : default;

        public void Call(string method, object?[] args) => _plugin.Answer(ClassName, method, args);

        public IJavaObject? CallObject(string method, string signature, object?[] args)
        {
            _plugin.Record(ClassName, $"{method}{signature}", args);
            if (ClassName == "java.util.HashMap" && method == "put" && args is [JavaObject key, JavaObject value] && key.Text is not null)
            {
                bool had = Entries.TryGetValue(key.Text, out var old);
                Entries[key.Text] = value.Text;
                return had ? _plugin.Hand(new JavaObject(_plugin, "java.lang.String", old)) : null;
            }
            return null;
        }

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            _plugin.Released++;
        }
    }

    // ----- the plugin's side -----

    private void Record(string className, string method, object?[] args)
    {
        var call = new JavaCall(className, method, args);
        Calls.Add(call);
        if (LogCalls) Log.Info($"Plugin call {Redacted(call)} in frame {Time.FrameCount}");
    }

    /// <summary>The answer of the simulated plugin to one call; the result of calls that have one.</summary>
    private object? Answer(string className, string method, object?[] args)
    {
        Record(className, method, args);
        if (method == FailingMethod) throw new InvalidOperationException($"java.lang.RuntimeException in {method} (simulated)");
        string? text = args.Length > 0 ? args[0] as string : null;
        switch (className, method)
        {
            case (PlatformClass, "getData"): return Data;
            case (PlatformClass, "setData"):
                Write(text, args.Length > 1 ? args[1] : null);
                return null;
            case (AdClass, "isVideoReady"): return VideoReady;
            case (AdClass, "isBannerReady"): return BannerReady;
        }
        if (!Answers) return null;
        switch (className, method)
        {
            case (PlatformClass, "login"):
                int type = args.Length > 0 && args[0] is int t ? t : (int)LoginType.WECHAT;
                Post("PlatformManager", "OnLogin", new JsonObject { ["type"] = type, ["id"] = OpenId }.ToJsonString());
                break;
            case (PlatformClass, "showToast"):
                if (text is not null) ShowToast?.Invoke(text);
                break;
            case (PlatformClass, "onBackPressed"):
                BackPressed?.Invoke();
                break;
            case (AdClass, "showVideo"):
                PlayVideo();
                break;
            case (AdClass, "showNative"):
                ShowAd(AdType.Native, AdSeconds);
                break;
            case (AdClass, "showInterstitial" or "showOptimizedInter"):
                ShowAd(AdType.Interstitial, AdSeconds);
                break;
            case (AdClass, "showVideoInterstitial"):
                ShowAd(AdType.VideoInterstitial, AdSeconds);
                break;
            case (AdClass, "showSplash" or "showHotSplash"):
                ShowAd(AdType.Splash, SplashSeconds);
                break;
            case (AdClass, "showBanner"):
                Post("AdManager", "OnAdShow", AdType.Banner);
                break;
            case (AdClass, "hideBanner"):
                Post("AdManager", "OnAdClose", AdType.Banner);
                break;
        }
        return null;
    }

    /// <summary>"setData" writes the member into the data "getData" gives.</summary>
    private void Write(string? key, object? value)
    {
        if (key is null) return;
        var data = LenientJson.Parse(Data, out _) as JsonObject ?? new JsonObject();
        data[key] = PlatformDataHelper.ToNode(value);
        Data = data.ToJsonString();
    }

    private static void Post(string target, string method, string text) => ObjectMessages.Post(target, method, text);

    /// <summary>The video "loads" behind the game's overlay for a while, then runs to its end and is closed.</summary>
    private void PlayVideo()
    {
        AdMask.Instance.Show();
        AdOnScreen = AdType.Video;
        Clock.After(VideoSeconds, () =>
        {
            AdMask.Instance.Hide();
            AdOnScreen = null;
            Post("AdManager", "OnAdShow", AdType.Video);
            Post("AdManager", "OnAdShowEnd", AdType.Video);
            Post("AdManager", "OnAdClose", AdType.Video);
        });
    }

    private void ShowAd(string kind, float seconds)
    {
        AdOnScreen = kind;
        Post("AdManager", "OnAdShow", kind);
        Clock.After(seconds, () =>
        {
            if (AdOnScreen == kind) AdOnScreen = null;
            Post("AdManager", "OnAdClose", kind);
        });
    }

    private SimulatedAdView Clock
    {
        get
        {
            var view = SimulatedAdView.Instance;
            view.Plugin = this;
            return view;
        }
    }

    /// <summary>A call as the log shows it: toasts and a real name stay out of it (the log is kept on disk).</summary>
    private static string Redacted(JavaCall call)
    {
        if (call.Method == "showToast") return $"{call.ClassName}.showToast(<{call.Text?.Length ?? 0} characters>)";
        if (call.Method == "setData" && call.Text == UDataKey.kRealName) return $"{call.ClassName}.setData(\"{UDataKey.kRealName}\", <hidden>)";
        return call.ToString();
    }

    /// <summary>An argument as the log and the tests show it.</summary>
    public static string Show(object? arg) => arg switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        long[] longs => "long[]{" + string.Join(", ", longs) + "}",
        JavaObject o => o.Text is null ? o.ClassName : "\"" + o.Text + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => arg.ToString() ?? "",
    };
}

/// <summary>
/// The simulated plugin's timer and its own ad picture: delayed answers run here, on real time; while a native ad or
/// an interstitial is "up", a card at the top of the screen says so (headless, nothing is drawn).
/// </summary>
public sealed class SimulatedAdView : ComponentSingleton<SimulatedAdView>
{
    private readonly List<(double due, Action answer)> _waiting = new();
    private readonly GuiStyle _style = new() { alignment = TextAlignment.Center, middle = true, bold = true };
    private string? _shownKind;
    private string _line = "";

    internal SimulatedPlugin? Plugin { get; set; }

    /// <summary>Answers still to come.</summary>
    public int Waiting => _waiting.Count;

    internal void After(float seconds, Action answer) => _waiting.Add((Time.RealElapsed + seconds, answer));

    protected override void Update()
    {
        for (int i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].due > Time.RealElapsed) continue;
            var answer = _waiting[i].answer;
            _waiting.RemoveAt(i--);
            answer();
        }
    }

    protected override void OnGUI()
    {
        var kind = Plugin?.AdOnScreen;
        if (kind is null or AdType.Video) return;
        float scale = MathF.Min(App.ScreenWidth / 720f, App.ScreenHeight / 1280f);
        var panel = new Rect(App.ScreenWidth * 0.1f, 60 * scale, App.ScreenWidth * 0.8f, 110 * scale);
        Gui.DrawImage(panel, UiArt.Panel, Color.FromBytes(18, 14, 46).WithAlpha(0.95f), sliced: true, borderScale: scale * 0.7f);
        _style.fontSize = MathF.Max(12, 30 * scale);
        _style.textColor = UiArt.Text;
        if (kind != _shownKind) (_shownKind, _line) = (kind, kind + " ad (simulated plugin)");
        Gui.Label(panel, _line, _style);
    }
}
