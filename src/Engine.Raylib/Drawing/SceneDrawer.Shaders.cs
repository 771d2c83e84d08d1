using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Which fragment program the batch is drawing with. Switching programs, or their settings, flushes the batch, so the
/// frame only asks for a switch when a renderer needs something other than the one before.
/// </summary>
internal sealed partial class SceneDrawer
{
    private enum ShaderMode : byte { Plain, Scroll, Text }

    private readonly FragmentShader _scrollShader = new("scrolling colour", FragmentShader.ScrollSource);
    private readonly FragmentShader _textShader = new("distance-field text", FragmentShader.DistanceTextSource);
    private int _regionLoc = -1, _offsetLoc = -1, _edgeLoc = -1, _softnessLoc = -1;

    // What the frame being written down has asked for so far.
    private ShaderMode _mode;
    private Vector4 _modeSettings;
    private float _modeOffset;

    // What Raylib is drawing with while a frame is handed over.
    private ShaderMode _drawingMode;

    private void FindUniforms()
    {
        _regionLoc = _scrollShader.Location("region");
        _offsetLoc = _scrollShader.Location("offset");
        _edgeLoc = _textShader.Location("edge");
        _softnessLoc = _textShader.Location("softness");
    }

    private void UsePlain()
    {
        if (_mode == ShaderMode.Plain) return;
        _mode = ShaderMode.Plain;
        _list.Add(DrawOp.Plain);
    }

    private void UseScroll(in ImageRegion region, float offset)
        => Enter(ShaderMode.Scroll, DrawOp.Scroll, new Vector4(region.U0, region.V0, region.U1 - region.U0, region.V1 - region.V0), offset);

    /// <summary>Distance-field text cut at <paramref name="edge"/>, blurred by <paramref name="softness"/> (field units).</summary>
    private void UseText(float edge, float softness) => Enter(ShaderMode.Text, DrawOp.Text, new Vector4(edge, softness, 0, 0), 0);

    private void Enter(ShaderMode mode, DrawOp op, Vector4 settings, float offset)
    {
        if (_mode == mode && _modeSettings == settings && _modeOffset == offset) return;
        _mode = mode;
        _modeSettings = settings;
        _modeOffset = offset;
        ref var e = ref _list.Add(op);
        e.settings = settings;
        e.offset = offset;
    }

    /// <summary>Switches Raylib to the program an entry asks for (the batch drawn so far keeps the one before).</summary>
    private void ApplyShader(in DrawEntry e)
    {
        var mode = e.op switch { DrawOp.Scroll => ShaderMode.Scroll, DrawOp.Text => ShaderMode.Text, _ => ShaderMode.Plain };
        if (mode == ShaderMode.Plain)
        {
            if (_drawingMode != ShaderMode.Plain) FragmentShader.End();
            _drawingMode = ShaderMode.Plain;
            return;
        }
        var shader = mode == ShaderMode.Scroll ? _scrollShader : _textShader;
        if (_drawingMode == mode) Rlgl.DrawRenderBatchActive();
        else
        {
            if (_drawingMode != ShaderMode.Plain) FragmentShader.End();
            shader.Begin();
            _drawingMode = mode;
        }
        var s = e.settings;
        if (mode == ShaderMode.Scroll)
        {
            _scrollShader.Set(_regionLoc, s);
            _scrollShader.Set(_offsetLoc, e.offset);
        }
        else
        {
            _textShader.Set(_edgeLoc, s.X);
            _textShader.Set(_softnessLoc, s.Y);
        }
    }
}
