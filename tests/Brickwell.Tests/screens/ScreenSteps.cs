using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell.Tests.Screens;

/// <summary>Steps the screen tests take through the real pointer: taps on controls, drags of pieces.</summary>
internal static class ScreenSteps
{
    public static bool Showing<T>() where T : PopupBase
        => PopupManager.Instance.Find<T>() is { } popup && popup.SceneObject.ActiveInHierarchy;

    public static T Popup<T>() where T : PopupBase
        => PopupManager.Instance.Find<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} was never shown");

    /// <summary>Where a screen control stands on screen, through the camera of its canvas.</summary>
    public static Vector2 ScreenPoint(SceneObject control)
    {
        // Laid out as the next frame will draw it (a control shown this frame has not been laid out yet).
        Canvas.ForceUpdateCanvases();
        var camera = control.GetComponentInParent<Canvas>()?.EventCamera ?? throw new InvalidOperationException($"'{control.Name}' is on no canvas");
        var p = camera.WorldToScreenPoint(control.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 ScreenPoint(Component control) => ScreenPoint(control.SceneObject);

    /// <summary>A finger's tap at a point: down for a frame, then up.</summary>
    public static void TapAt(this GameHarness h, Vector2 screen)
    {
        h.Host.Pointer.Press(screen);
        h.Host.Step(1);
        h.Host.Pointer.Release();
        h.Host.Step(1);
    }

    public static void Tap(this GameHarness h, Component control) => h.TapAt(ScreenPoint(control));

    public static void Tap(this GameHarness h, SceneObject control) => h.TapAt(ScreenPoint(control));

    /// <summary>Presses on a waiting piece, drags it over the column it is to go to, and lets go.</summary>
    public static void Drag(this GameHarness h, BlockGroup piece, int leftColumn)
    {
        var camera = Camera.Main!;
        var from = camera.WorldToScreenPoint(piece.Transform.Position);
        var to = camera.WorldToScreenPoint(piece.DragPointFor(leftColumn));
        h.Host.Pointer.Press(new Vector2(from.X, from.Y));
        h.Host.Step(1);
        for (int i = 1; i <= 6; i++)
        {
            var at = Vector3.Lerp(from, to, i / 6f);
            h.Host.Pointer.MoveTo(new Vector2(at.X, at.Y));
            h.Host.Step(1);
        }
        h.Host.Pointer.Release();
        h.Host.Step(1);
    }

    /// <summary>Runs until no popup is on its way out.</summary>
    public static void FinishCloses(this GameHarness h)
        => h.Host.RunUntil(() => PopupManager.Instance.Pooled.Values.All(p => !p.IsClosing), 2);

    /// <summary>The analytics texts handed to the plugin so far, each with its kind ("Track:", "UserSet:", "UserAdd:") in front.</summary>
    public static List<string> Tracked => ((SimulatedPlugin)AndroidHelper.Bridge!).CallsTo(SimulatedPlugin.TrackClass)
        .Select(c => c.Method switch { "track" => "Track:", "userSet" => "UserSet:", _ => "UserAdd:" } + c.Text)
        .ToList();
}
