using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Which fragment program the batch is drawing with. Switching programs, or their settings, flushes the batch, so the
/// drawer switches only when a renderer needs something other than the one before.
/// </summary>
internal sealed partial class SceneDrawer
{
    private enum ShaderMode : byte { Plain, Scroll, Text }

    private readonly FragmentShader _scrollShader = new("scrolling colour", FragmentShader.ScrollSource);
    private readonly FragmentShader _textShader = new("distance-field text", FragmentShader.DistanceTextSource);
    private int _regionLoc = -1, _offsetLoc = -1, _edgeLoc = -1, _softnessLoc = -1;
    private ShaderMode _mode;
    private Vector4 _modeSettings;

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
        FragmentShader.End();
        _mode = ShaderMode.Plain;
    }

    private void UseScroll(in ImageRegion region, float offset)
    {
        var settings = new Vector4(region.U0, region.V0, region.U1 - region.U0, offset);
        if (!Enter(ShaderMode.Scroll, _scrollShader, settings)) return;
        _scrollShader.Set(_regionLoc, new Vector4(region.U0, region.V0, region.U1 - region.U0, region.V1 - region.V0));
        _scrollShader.Set(_offsetLoc, offset);
    }

    /// <summary>Distance-field text cut at <paramref name="edge"/>, blurred by <paramref name="softness"/> (field units).</summary>
    private void UseText(float edge, float softness)
    {
        if (!Enter(ShaderMode.Text, _textShader, new Vector4(edge, softness, 0, 0))) return;
        _textShader.Set(_edgeLoc, edge);
        _textShader.Set(_softnessLoc, softness);
    }

    /// <returns>Whether the settings must be (re)sent.</returns>
    private bool Enter(ShaderMode mode, FragmentShader shader, Vector4 settings)
    {
        if (_mode == mode)
        {
            if (_modeSettings == settings) return false;
            Rlgl.DrawRenderBatchActive();
        }
        else
        {
            if (_mode != ShaderMode.Plain) FragmentShader.End();
            shader.Begin();
            _mode = mode;
        }
        _modeSettings = settings;
        return true;
    }
}
