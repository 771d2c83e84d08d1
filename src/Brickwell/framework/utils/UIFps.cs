using System.Globalization;
using Engine;

namespace OrinFramework;

/// <summary>
/// The frame counter: the average frame rate over each half second, drawn in the top left corner by the
/// immediate-mode pass (red below 20, yellow below 25, green otherwise).
/// </summary>
public sealed class UIFps : ComponentSingleton<UIFps>
{
    public float timerInterval = 0.5f;
    public bool isShow = true;
    public float leftTimer;
    public int frames;
    public float accum;
    public string textData = "";
    public GuiStyle guiStyle = new();
    public Rect posSize;

    private static readonly Color Green = new(0.2f, 0.9f, 0.3f, 1f);
    private static readonly Color Yellow = new(1f, 0.85f, 0.1f, 1f);
    private static readonly Color Red = new(1f, 0.2f, 0.2f, 1f);

    public override void Init()
    {
        leftTimer = timerInterval;
        guiStyle.textColor = Red;
        guiStyle.fontSize = 20;
        posSize = new Rect(0, 30, 150, 100);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        frames++;
        leftTimer -= dt;
        accum += 1f / dt;
        if (leftTimer > 0) return;
        float average = accum / frames;
        textData = string.Format(CultureInfo.InvariantCulture, "FPS:{0:F2}", average);
        guiStyle.textColor = average < 20 ? Red : average < 25 ? Yellow : Green;
        frames = 0;
        accum = 0;
        leftTimer = timerInterval;
    }

    protected override void OnGUI()
    {
        if (isShow) Gui.Label(posSize, textData, guiStyle);
    }
}
