using System.Text;
using Engine;
using OrinFramework;

namespace Brickwell.Desktop;

/// <summary>
/// Toasts in the window: a short message in a rounded panel near the bottom, over everything else (popups
/// included), that fades in, stays about two seconds and fades out. Messages that come while one is up wait their
/// turn. It runs on real time, so a paused game still shows its toasts. The log says when each toast is up, by
/// number only: a toast may carry anything, so its text stays out of the log.
/// </summary>
public sealed class DesktopToast : ComponentSingleton<DesktopToast>
{
    public const float FadeIn = 0.25f;
    public const float Stay = 2f;
    public const float FadeOut = 0.3f;

    /// <summary>Messages waiting beyond this many are dropped, oldest first: a burst of the same error is not worth a minute.</summary>
    public const int MaxWaiting = 5;

    private readonly Queue<string> _waiting = new();
    private float _time;
    private int _number;
    private bool _announced;

    // Worked out when a toast starts, or when the window changes size: the wrapped text and its panel.
    private string _lines = "";
    private Rect _panel;
    private float _fontSize;
    private int _laidOutFor = -1;
    private readonly GuiStyle _style = new() { alignment = TextAlignment.Center, middle = true, bold = true };

    /// <summary>The message on screen now, or null.</summary>
    public string? Current { get; private set; }

    /// <summary>How opaque the toast on screen is (0 when none).</summary>
    public float Opacity
    {
        get
        {
            if (Current is null) return 0;
            if (_time < FadeIn) return _time / FadeIn;
            if (_time < FadeIn + Stay) return 1;
            return Math.Clamp(1 - (_time - FadeIn - Stay) / FadeOut, 0, 1);
        }
    }

    public int Waiting => _waiting.Count;

    public void Show(string msg)
    {
        if (string.IsNullOrWhiteSpace(msg)) return;
        _waiting.Enqueue(msg);
        while (_waiting.Count > MaxWaiting) _waiting.Dequeue();
        if (Current is null) Next();
    }

    private void Next()
    {
        Current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
        _time = 0;
        _announced = false;
        _laidOutFor = -1;
        if (Current is not null) _number++;
    }

    protected override void Update()
    {
        if (Current is null) return;
        _time += Time.UnscaledDeltaTime;
        if (!_announced && _time >= FadeIn)
        {
            _announced = true;
            Log.Info($"Toast #{_number} on screen.");
        }
        if (_time >= FadeIn + Stay + FadeOut) Next();
    }

    protected override void OnGUI()
    {
        if (Current is null) return;
        float alpha = Opacity;
        if (alpha <= 0) return;
        int w = App.ScreenWidth, h = App.ScreenHeight;
        if (_laidOutFor != w * 65536 + h) Layout(Current, w, h);
        float scale = _fontSize / 30f;
        Gui.DrawImage(_panel, UiArt.Panel, Color.FromBytes(18, 14, 46).WithAlpha(0.93f * alpha), sliced: true, borderScale: scale * 0.7f);
        _style.fontSize = _fontSize;
        _style.textColor = UiArt.Text.WithAlpha(alpha);
        Gui.Label(_panel, _lines, _style);
    }

    /// <summary>Sizes the toast to the window: the design's 30-unit text, wrapped to at most 80 % of the width.</summary>
    private void Layout(string message, int w, int h)
    {
        _laidOutFor = w * 65536 + h;
        float scale = MathF.Min(w / 720f, h / 1280f);
        _fontSize = MathF.Max(12, 30 * scale);
        float padX = 34 * scale, padY = 20 * scale;
        _lines = Wrap(message, w * 0.8f - 2 * padX, _fontSize);
        var size = Gui.MeasureText(_lines, _fontSize);
        float pw = size.X + 2 * padX, ph = size.Y + 2 * padY;
        float bottom = h - 170 * scale;
        _panel = new Rect((w - pw) / 2, bottom - ph, pw, ph);
    }

    /// <summary>Breaks a message into lines that fit a width: at spaces where there are any, else between characters.</summary>
    internal static string Wrap(string message, float width, float fontSize)
    {
        var result = new StringBuilder();
        foreach (var paragraph in message.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var line = new StringBuilder();
            int lastSpace = -1;
            foreach (char ch in paragraph)
            {
                line.Append(ch);
                if (ch == ' ') lastSpace = line.Length - 1;
                if (line.Length < 2 || Gui.MeasureText(line.ToString(), fontSize).X <= width) continue;
                int cut = lastSpace > 0 ? lastSpace : line.Length - 1;
                result.Append(line.ToString(0, cut).TrimEnd()).Append('\n');
                var rest = line.ToString(cut, line.Length - cut).TrimStart();
                line.Clear().Append(rest);
                lastSpace = -1;
            }
            result.Append(line);
        }
        return result.ToString();
    }
}
