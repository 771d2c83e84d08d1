/*
 * Checks when components wake, and with which field values, when objects are built from a template
 * or copied from a live object. The template tests share one builder, which assigns fields after
 * AddComponent, so the value recorded in Awake tells whether waking was put off until the builder
 * had finished. Instantiate yields the live objects, while the prototype behind the template stays
 * inactive and unwoken. No test steps the host, so waking has to happen inside Instantiate or
 * SetActive.
 */
using Engine.Tests.Fixtures;

namespace Engine.Tests;

public class TemplateTests
{
    /// <summary>A template with a configured root and a configured child that points back at the root.</summary>
    private static ObjectTemplate TwoPartTemplate() => ObjectTemplates.Register("Pair", () =>
    {
        var root = new SceneObject("built");
        var head = root.AddComponent<Configured>();
        head.value = 7;
        var tail = new SceneObject("tail");
        tail.Transform.SetParent(root.Transform, keepWorld: false);
        var tailPart = tail.AddComponent<Configured>();
        tailPart.value = 8;
        tailPart.partner = head;
        return root;
    });

    [Fact]
    public void An_instance_wakes_only_once_its_builder_has_finished()
    {
        using var host = HeadlessHost.CreateTemporary();
        var template = TwoPartTemplate();

        var instance = template.Instantiate();

        var parts = instance.GetComponentsInChildren<Configured>();
        Assert.Equal([7, 8], parts.Select(p => p.valueSeenInAwake));
        Assert.True(parts[1].partnerSeenInAwake);
        Assert.Same(parts[0], parts[1].partner);
        // The instance takes the registered name, not the name "built" that the root gets in the
        // builder.
        Assert.Equal("Pair", instance.Name);
        Assert.Same(Scenes.Active, instance.Scene);
        Assert.True(instance.ActiveInHierarchy);
    }

    [Fact]
    public void Every_instance_is_a_fresh_build_and_the_prototype_never_wakes()
    {
        using var host = HeadlessHost.CreateTemporary();
        var template = TwoPartTemplate();

        var first = template.Instantiate();
        var second = template.Instantiate();
        var prototype = template.Prototype.GetComponent<Configured>()!;

        Assert.NotSame(first.GetComponent<Configured>(), second.GetComponent<Configured>());
        Assert.Equal(-1, prototype.valueSeenInAwake);
        Assert.False(template.Prototype.ActiveInHierarchy);
        // The tails hold 8, and the prototype's head, though it holds 7, is inactive and not
        // found, which leaves the heads of the two instances.
        Assert.Equal(2, SceneObject.FindComponents<Configured>().Count(c => c.value == 7));
    }

    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, -1)]
    public void An_instance_under_a_parent_wakes_only_if_the_parent_is_active(bool parentActive, int seenInAwake)
    {
        using var host = HeadlessHost.CreateTemporary();
        var template = TwoPartTemplate();
        var parent = new SceneObject("parent");
        parent.SetActive(parentActive);

        var instance = template.Instantiate(parent.Transform);

        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(seenInAwake, instance.GetComponent<Configured>()!.valueSeenInAwake);
        // For the inactive case this is the first activation and wakes the instance; for the
        // active case it changes nothing, so 7 is expected in both.
        parent.SetActive(true);
        Assert.Equal(7, instance.GetComponent<Configured>()!.valueSeenInAwake);
    }

    [Fact]
    public void A_copy_of_a_live_object_gets_its_fields_before_it_wakes_and_its_own_internal_references()
    {
        using var host = HeadlessHost.CreateTemporary();
        var original = new SceneObject("original");
        var head = original.AddComponent<Configured>();
        head.value = 3;
        var tail = new SceneObject("tail");
        tail.Transform.SetParent(original.Transform);
        var tailPart = tail.AddComponent<Configured>();
        tailPart.partner = head;

        var copy = SceneObject.Instantiate(original);

        var copiedHead = copy.GetComponent<Configured>()!;
        var copiedTail = copy.Transform.GetChild(0).SceneObject.GetComponent<Configured>()!;
        Assert.Equal(3, copiedHead.valueSeenInAwake);
        // The reference pointed inside the copied tree, so it must be redirected to the copy's own
        // head, while the original's tail keeps pointing at the original head.
        Assert.Same(copiedHead, copiedTail.partner);
        Assert.Same(head, tailPart.partner);
    }
}
