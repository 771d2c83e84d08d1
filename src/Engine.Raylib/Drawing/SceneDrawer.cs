using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws the scene graph as it stands: every enabled camera in order of depth, each clearing to its background colour
/// and drawing the layers it sees; renderers in order of sorting order, then of the hierarchy. It only reads the
/// scene. A frame is first written down as a <see cref="DrawList"/>, then handed to Raylib; a frame that equals the one
/// on screen need not be drawn at all. Its lists grow to the largest scene seen and are reused, so a steady scene draws
/// without allocating.
/// </summary>
internal sealed partial class SceneDrawer : IDisposable
{
    private enum Kind : byte { Sprite, Text, Particles, Trail, Image }

    private struct Item
    {
        public Component target;
        public Matrix4x4 world;
        public int layer;
        public Kind kind;

        /// <summary>The screen-control clip it is drawn in (an index into the clips), or -1.</summary>
        public int clip;
    }

    private struct CameraItem
    {
        public Camera camera;
        public Vector2 position;
        public int order;
    }

    private struct MaskItem
    {
        public SpriteMask mask;
        public Matrix4x4 world;
        public int layer;
    }

    private readonly ImageStore _images;
    private readonly BundledFont? _font;
    private readonly QuadWriter _quads = new();

    // The frame being written down, and the one on screen.
    private DrawList _list = new(), _shown = new();
    private int _shownWidth = -1, _shownHeight = -1;

    private Item[] _items = new Item[256];
    private long[] _keys = new long[256];
    private int _itemCount;
    private CameraItem[] _cameras = new CameraItem[4];
    private int _cameraCount;
    private MaskItem[] _masks = new MaskItem[4];
    private int _maskCount;

    // The rectangles that clip screen controls (RectMask2D), as boxes in world units, each already cut to the one
    // around it; and the screen the frame is written down for.
    private (float x0, float y0, float x1, float y1)[] _uiClips = new (float, float, float, float)[4];
    private int _uiClipCount;
    private int _screenWidth, _screenHeight;

    public SceneDrawer(ImageStore images, BundledFont? font)
    {
        _images = images;
        _font = font;
        _quads.Target = _list;
        FindUniforms();
    }

    /// <summary>Quads in the last frame written down, for traces and benchmarks.</summary>
    public int LastQuadCount { get; private set; }

    private int _quadCount;

    /// <summary>Writes down the frame the scene asks for now (an immediate-mode pass may add to it before it is handed over).</summary>
    public void Prepare(int screenWidth, int screenHeight)
    {
        _list.Clear();
        _mode = ShaderMode.Plain;
        _additive = false;
        _clip = NoClip;
        (_screenWidth, _screenHeight) = (screenWidth, screenHeight);
        Collect();
        _quadCount = 0;
        if (_cameraCount == 0) _list.Add(DrawOp.Clear).a.colour = DrawVertex.Pack(Raylib_cs.Color.Black);
        Array.Sort(_keys, 0, _itemCount);

        for (int c = 0; c < _cameraCount; c++)
        {
            var cam = _cameras[c];
            if (c == 0 || cam.camera.clearFlags == CameraClearFlags.SolidColor)
                _list.Add(DrawOp.Clear).a.colour = DrawVertex.Pack(QuadWriter.ToBytes(cam.camera.backgroundColor.WithAlpha(1f)));
            _quads.SetView(cam.position, cam.camera.orthographicSize, screenWidth, screenHeight);
            PrepareMasks(cam.camera, screenWidth, screenHeight);
            for (int k = 0; k < _itemCount; k++)
            {
                ref var item = ref _items[(int)(_keys[k] & 0xFFFFFFFF)];
                if (!cam.camera.SeesLayer(item.layer)) continue;
                switch (item.kind)
                {
                    case Kind.Sprite: DrawSprite((SpriteRenderer)item.target, item.world); break;
                    case Kind.Text: DrawText((Text)item.target, item.world, ScreenClip(item.clip)); break;
                    case Kind.Particles: DrawParticles((ParticleSystem)item.target, item.world); break;
                    case Kind.Trail: DrawTrail((TrailRenderer)item.target); break;
                    case Kind.Image: DrawImage((UIImage)item.target, item.world, ScreenClip(item.clip)); break;
                }
            }
            SetClip(NoClip);
            UsePlain();
            UseAdditive(false);
        }
        LastQuadCount = _quadCount;
    }

    /// <summary>
    /// Whether the frame written down differs from the frame on screen: when it does not, the screen already shows it,
    /// to the pixel, and it need not be drawn.
    /// </summary>
    public bool Differs(int screenWidth, int screenHeight)
        => screenWidth != _shownWidth || screenHeight != _shownHeight || _list.Count != _shown.Count
           || DrawList.CommonPrefix(_list, _shown) != _list.Count;

    /// <summary>
    /// Hands the frame last written down to Raylib: it begins Raylib's drawing (what is left is ending it), and the
    /// frame is then the one on screen.
    /// </summary>
    public void Submit(int screenWidth, int screenHeight)
    {
        int from = BeginWithLayer(screenWidth, screenHeight);
        SubmitRange(from, _list.Count);
        EndDrawingState();
        (_list, _shown) = (_shown, _list);
        _quads.Target = _list;
        (_shownWidth, _shownHeight) = (screenWidth, screenHeight);
    }

    private void SubmitRange(int from, int to)
    {
        var entries = _list.Entries;
        for (int i = from; i < to; i++)
        {
            ref readonly var e = ref entries[i];
            switch (e.op)
            {
                case DrawOp.Quad: QuadWriter.Submit(e); break;
                case DrawOp.Clear:
                    // What earlier cameras queued is covered by this clear, so it goes first.
                    Rlgl.DrawRenderBatchActive();
                    Raylib.ClearBackground(DrawVertex.Unpack(e.a.colour));
                    break;
                case DrawOp.Plain or DrawOp.Scroll or DrawOp.Text: ApplyShader(e); break;
                case DrawOp.Blend: ApplyBlend(e); break;
                case DrawOp.Clip: ApplyClip(e); break;
            }
        }
    }

    /// <summary>Back to Raylib's own program, plain blending and no scissor.</summary>
    private void EndDrawingState()
    {
        ApplyShader(new DrawEntry { op = DrawOp.Plain });
        ApplyBlend(new DrawEntry { op = DrawOp.Blend });
        ApplyClip(new DrawEntry { op = DrawOp.Clip, clipX = NoClip.X, clipY = NoClip.Y, clipWidth = NoClip.Width, clipHeight = NoClip.Height });
    }

    /// <summary>The screen's contents are lost (a new window size, a screenshot drawn over them): the next frame is drawn whatever it holds.</summary>
    public void Forget() => _shownWidth = _shownHeight = -1;

    public void Dispose()
    {
        DisposeLayer();
        _scrollShader.Dispose();
        _textShader.Dispose();
    }

    // ----- gathering -----

    private void Collect()
    {
        _itemCount = _cameraCount = _maskCount = _uiClipCount = 0;
        CollectScene(Scenes.Active);
        CollectScene(Scenes.Kept);
        SortCameras();
    }

    private void CollectScene(Scene? scene)
    {
        if (scene is null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var world = root.Transform.LocalMatrix;
            CollectObject(root, world, -1);
        }
    }

    private void CollectObject(SceneObject obj, Matrix4x4 world, int clip)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RectMask2D { IsActiveAndEnabled: true } mask) clip = AddClip(mask, world, clip);
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            switch (component)
            {
                case SpriteRenderer sprite when sprite.sprite is not null:
                    AddItem(sprite, world, obj.Layer, sprite.sortingOrder, Kind.Sprite);
                    break;
                case Text text when text.text.Length > 0:
                    AddItem(text, world, obj.Layer, text.sortingOrder, Kind.Text, clip);
                    break;
                case ParticleSystem particles when particles.IsPlaying && particles.burstCount > 0:
                    AddItem(particles, world, obj.Layer, particles.sortingOrder, Kind.Particles);
                    break;
                case TrailRenderer trail when trail.Points.Count >= 2:
                    AddItem(trail, world, obj.Layer, trail.sortingOrder, Kind.Trail);
                    break;
                case UIImage image when image.sprite is not null:
                    AddItem(image, world, obj.Layer, image.sortingOrder, Kind.Image, clip);
                    break;
                case SpriteMask mask:
                    if (_maskCount == _masks.Length) Array.Resize(ref _masks, _masks.Length * 2);
                    _masks[_maskCount++] = new MaskItem { mask = mask, world = world, layer = obj.Layer };
                    break;
                case Camera camera:
                    if (_cameraCount == _cameras.Length) Array.Resize(ref _cameras, _cameras.Length * 2);
                    _cameras[_cameraCount] = new CameraItem { camera = camera, position = new Vector2(world.M41, world.M42), order = _cameraCount };
                    _cameraCount++;
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            CollectObject(child.SceneObject, child.LocalMatrix * world, clip);
        }
    }

    private void AddItem(Component target, in Matrix4x4 world, int layer, int sortingOrder, Kind kind, int clip = -1)
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }
        _items[_itemCount] = new Item { target = target, world = world, layer = layer, kind = kind, clip = clip };
        // Sorting order first, then the hierarchy order in which the walk met the renderer.
        _keys[_itemCount] = ((long)sortingOrder << 32) | (uint)_itemCount;
        _itemCount++;
    }

    /// <summary>The box in world units around a mask's rectangle, cut to the clip it lies in; returns its index.</summary>
    private int AddClip(RectMask2D mask, in Matrix4x4 world, int outer)
    {
        if (mask.GetComponent<RectTransform>() is not { } rt) return outer;
        var r = rt.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = (corner & 1) == 0 ? r.X : r.XMax, y = (corner & 2) == 0 ? r.Y : r.YMax;
            float wx = x * world.M11 + y * world.M21 + world.M41, wy = x * world.M12 + y * world.M22 + world.M42;
            (x0, y0, x1, y1) = (MathF.Min(x0, wx), MathF.Min(y0, wy), MathF.Max(x1, wx), MathF.Max(y1, wy));
        }
        if (outer >= 0)
        {
            var o = _uiClips[outer];
            (x0, y0, x1, y1) = (MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
        }
        if (_uiClipCount == _uiClips.Length) Array.Resize(ref _uiClips, _uiClips.Length * 2);
        _uiClips[_uiClipCount] = (x0, y0, x1, MathF.Max(y0, y1));
        return _uiClipCount++;
    }

    /// <summary>The scissor of a screen-control clip through the camera being drawn (<see cref="NoClip"/> for none).</summary>
    private ClipRect ScreenClip(int clip)
    {
        if (clip < 0) return NoClip;
        var (x0, y0, x1, y1) = _uiClips[clip];
        if (x1 <= x0 || y1 <= y0) return new ClipRect(0, 0, 0, 0);
        // Screen rows run down: the box's top is its smallest row.
        var topLeft = _quads.WorldToScreen(new Vector2(x0, y1));
        var bottomRight = _quads.WorldToScreen(new Vector2(x1, y0));
        int left = (int)MathF.Round(topLeft.X), top = (int)MathF.Round(topLeft.Y);
        var rect = new ClipRect(left, top, (int)MathF.Round(bottomRight.X) - left, (int)MathF.Round(bottomRight.Y) - top);
        rect = Intersect(rect, new ClipRect(0, 0, _screenWidth, _screenHeight));
        return rect.IsEmpty ? new ClipRect(0, 0, 0, 0) : rect;
    }

    private void SortCameras()
    {
        // By depth, and in hierarchy order among equal depths: an insertion sort keeps that and allocates nothing.
        for (int i = 1; i < _cameraCount; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && (_cameras[j].camera.depth > c.camera.depth ||
                              (_cameras[j].camera.depth == c.camera.depth && _cameras[j].order > c.order)))
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }
}
