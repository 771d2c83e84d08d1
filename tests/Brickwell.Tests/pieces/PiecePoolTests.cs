using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Pieces;

/// <summary>
/// Put and replaced pieces go back to the board's piece pool, and new offers take them from it. A piece taken again
/// must be exactly what a new copy of the piece template is, and play like one.
/// </summary>
public sealed class PiecePoolTests
{
    /// <summary>
    /// A rainbow piece held over the board, its effect playing and lifted with it, touchable through the screen's
    /// controls (as the tutorial leaves it), a return move under way and a listener on its effect: every part of a
    /// piece's life that a reused piece must not carry on.
    /// </summary>
    private static BlockGroup UsedPiece(GameHarness h)
    {
        h.Field.ChangeGroupToColour();
        var piece = h.Field._cubeGroups.Single(g => g.isColour);
        piece.canClickCrossUI = true;
        var camera = Camera.Main!;
        var at = camera.WorldToScreenPoint(piece.Transform.Position);
        h.Host.Pointer.Press(new Vector2(at.X, at.Y));
        h.Host.Step(1);
        var over = camera.WorldToScreenPoint(piece.DragPointFor(3));
        h.Host.Pointer.MoveTo(new Vector2(over.X, over.Y));
        h.Host.Step(2);
        Assert.True(piece.isClick && piece.canPut, "the piece was not held over the board");
        piece.ResetPosition();
        piece.psColour!.GetComponent<ParticleSystem>()!.Stopped += () => { };
        piece.tutorialStep = 2;
        piece.columnMaxRow[4] = 7;
        Assert.True(piece.psColour.ActiveSelf && piece.psColour.GetComponent<ParticleSystem>()!.PlayCount > 0);
        Assert.True(Tweens.IsTweening(piece.Transform), "the piece has no return move under way");
        return piece;
    }

    [Fact]
    public void A_piece_taken_again_from_the_pool_is_in_every_field_a_new_copy_of_the_template()
    {
        using var h = GameHarness.OpenSettled();
        var used = UsedPiece(h);
        h.Host.Pointer.Release();
        h.Field._cubeGroups.Remove(used);
        h.Field.RecyclePiece(used);
        h.AssertOutOfPlay(used);

        var again = h.Field.NewPiece(used.index);
        Assert.Same(used, again);
        var fresh = h.Field.NewPiece(used.index); // the pool is empty now: a new copy of the template
        Assert.NotSame(used, fresh);

        AssertSameState(fresh.SceneObject, again.SceneObject, "BlockGroup");
        Assert.NotEqual(fresh.OfferSerial, again.OfferSerial);
        foreach (var piece in new[] { again, fresh })
        {
            Assert.False(Tweens.IsTweening(piece.Transform) || Tweens.IsTweening(piece.psColour!.Transform), "a move of the earlier life still runs");
            Assert.All(piece.SceneObject.GetComponentsInChildren<Component>(includeInactive: true), c => Assert.True(c.routines is null or { Count: 0 }, $"{c} runs a routine"));
            Assert.True(piece.InTray);
        }
        h.Host.Step(30);
        Assert.Equal(fresh.Transform.LocalPosition, again.Transform.LocalPosition); // no return move carries it off
        Assert.Empty(h.Host.Errors);
    }

    /// <summary>
    /// Every field of every component of two hierarchies, walked side by side: equal values, references into each
    /// hierarchy at the same place in both, lists and arrays equal item by item and never one shared between the two.
    /// </summary>
    private static void AssertSameState(SceneObject expected, SceneObject actual, string path)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        Pair(expected, actual, map, path);
        foreach (var (e, a) in map)
        {
            if (e is not Component ec || ec is Transform) continue;
            for (var type = ec.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The offer's number is the one thing each new piece has of its own.
                    if (f.Name.Contains(nameof(BlockGroup.OfferSerial))) continue;
                    AssertSameValue(f.GetValue(e), f.GetValue(a), map, $"{path}: {type.Name}.{f.Name}");
                }
        }
    }

    private static void Pair(SceneObject e, SceneObject a, Dictionary<EngineObject, EngineObject> map, string path)
    {
        map[e] = a;
        map[e.Transform] = a.Transform;
        Assert.Equal((e.Name, e.Layer, e.ActiveSelf), (a.Name, a.Layer, a.ActiveSelf));
        Assert.Equal((e.Transform.LocalPosition, e.Transform.LocalRotation, e.Transform.LocalScale),
            (a.Transform.LocalPosition, a.Transform.LocalRotation, a.Transform.LocalScale));
        Assert.Equal(e.Components.Select(c => (c.GetType(), c.Enabled)), a.Components.Select(c => (c.GetType(), c.Enabled)));
        for (int i = 0; i < e.Components.Count; i++) map[e.Components[i]] = a.Components[i];
        Assert.Equal(e.Transform.Children.Count, a.Transform.Children.Count);
        for (int i = 0; i < e.Transform.Children.Count; i++)
            Pair(e.Transform.Children[i].SceneObject, a.Transform.Children[i].SceneObject, map, $"{path}/{e.Transform.Children[i].SceneObject.Name}");
    }

    private static void AssertSameValue(object? e, object? a, Dictionary<EngineObject, EngineObject> map, string what)
    {
        if (e is null || a is null)
        {
            Assert.True(e is null && a is null, $"{what} is {a ?? "null"}, in a new copy {e ?? "null"}");
            return;
        }
        if (e is EngineObject eo && map.TryGetValue(eo, out var mine))
        {
            Assert.True(ReferenceEquals(mine, a), $"{what} points at {a}, not at the piece's own {mine}");
            return;
        }
        if (e is IList el && e is not string)
        {
            var al = Assert.IsAssignableFrom<IList>(a);
            Assert.True(el.Count == 0 || !ReferenceEquals(e, a), $"{what} is shared with a new copy");
            Assert.True(el.Count == al.Count, $"{what} holds {al.Count} items, in a new copy {el.Count}");
            for (int i = 0; i < el.Count; i++) AssertSameValue(el[i], al[i], map, $"{what}[{i}]");
            return;
        }
        if (e.GetType().IsValueType || e is string) Assert.True(Equals(e, a), $"{what} is {a}, in a new copy {e}");
        else Assert.True(ReferenceEquals(e, a), $"{what} is {a}, in a new copy {e}");
    }

    [Fact]
    public void Reused_pieces_are_dragged_and_put_by_keyboard_like_new_ones()
    {
        using var h = GameHarness.OpenSettled();
        var first = h.Field._cubeGroups.ToList();
        // Two refreshes: the second tray is made of the first tray's objects, taken again.
        h.Field.AutoSpawnGroup();
        h.Settle();
        Assert.All(h.Field._cubeGroups, g => Assert.Contains(g, first));
        h.ClearBoard();
        var dragged = h.Field._cubeGroups[0];
        int width = dragged.Width;
        h.Drag(dragged, 1);
        h.AssertOutOfPlay(dragged);
        Assert.Equal(Enumerable.Range(1, width), h.Field.moveBlockList.Select(b => b.blockLocation.column).Distinct().Order());
        h.Settle();

        var keyed = h.Field._cubeGroups[0];
        h.Host.Pointer.PressKeys(new[] { Keys.Digit1, Keys.Digit2, Keys.Digit3 }[keyed.index]);
        h.Host.Step(1);
        Assert.True(keyed.isClick, "the keyboard did not pick the reused piece up");
        h.Host.Pointer.PressKeys(Keys.Enter);
        h.Host.Step(1);
        h.AssertOutOfPlay(keyed);
        Assert.Empty(h.Host.Errors);
    }
}
