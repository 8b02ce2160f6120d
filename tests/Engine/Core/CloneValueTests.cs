/*
 * Follows each kind of designer value through a clone and checks whether it is copied, redirected
 * into the new tree or shared with the template. Cloned fills a Kinds component with known values,
 * instantiates its object and returns both sides, so that each test can compare source and copy.
 * Kinds inherits a private designer field from Hidden, and Step supplies nested data that is
 * reached by several routes. Palette stands for data that must stay shared.
 */
using System.Numerics;
using Upright.Engine.Core;
using Xunit;

namespace Upright.Tests.Engine.Core;

/// <summary>Every kind of designer value a clone meets: copied, pointed into the copy, or shared.</summary>
public class CloneValueTests
{
    public enum Shade { Light, Dark }

    public interface IAsset;

    /// <summary>A shared asset: not [Serializable], so every copy points at the same one.</summary>
    public sealed class Palette : IAsset
    {
        public Color main;
    }

    /// <summary>
    /// The attribute makes a step part of its holder's data, so it is copied along with the holder.
    /// A step can lead to further steps through next, and the transforms it refers to have to be
    /// remapped at that depth as well.
    /// </summary>
    [Serializable]
    public sealed class Step
    {
        public float amount;
        public Transform? where;
        public Step? next;
        /// <summary>
        /// Private and without a Designer attribute, yet it has to reach the copy with the rest of
        /// the step.
        /// </summary>
        private int secret;

        public int Secret { get => secret; set => secret = value; }
    }

    public class Hidden : Component
    {
        /// <summary>
        /// Private to the base class, so reflection over Kinds alone would not list it; it reaches
        /// the copy only if base types are visited too.
        /// </summary>
        [Designer] private int tucked;

        public int Tucked { get => tucked; set => tucked = value; }
    }

    public sealed class Kinds : Hidden
    {
        [Designer] public Vector3 point;
        [Designer] public Quaternion turn = Quaternion.Identity;
        [Designer] public string? text;
        [Designer] public Shade shade;
        [Designer] public decimal price;
        [Designer] public bool flag;
        [Designer] public int[]? numbers;
        [Designer] public Step? step;
        [Designer] public Step? sameStep;
        [Designer] public Step[]? steps;
        [Designer] public List<Step>? stepList;
        /// <summary>
        /// Declared as plain object but filled with a Probe, so the declared type says nothing
        /// about how the value must be treated.
        /// </summary>
        [Designer] public object? loose;
        [Designer] public IAsset? asset;
        [Designer] public Component? anyComponent;
        [Designer] public Transform[]? marks;
        /// <summary>
        /// Not a designer field: the copy keeps the initial 5 although the source is set to 99.
        /// </summary>
        public int runtime = 5;
    }

    /// <summary>
    /// The world is returned as well, so that a test can clone the same template again with the
    /// same cloner.
    /// </summary>
    private static (World World, GameObject Template, GameObject Copy, Kinds Source, Kinds Copied) Cloned()
    {
        var template = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform, keepWorld: false);
        var outside = new GameObject("outside");
        var other = child.AddComponent<Probe>();
        var k = template.AddComponent<Kinds>();
        k.Tucked = 11;
        k.point = new Vector3(1, 2, 3);
        k.turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        k.text = "label";
        k.shade = Shade.Dark;
        k.price = 2.5m;
        k.flag = true;
        k.numbers = [4, 5];
        // Reached by three routes: as next of the first step, as the second array item and as the
        // only list item. The copy must keep that sharing, not make three separate steps.
        var tail = new Step { amount = 2, where = outside.Transform };
        k.step = new Step { amount = 1, where = child.Transform, next = tail, Secret = 9 };
        k.sameStep = k.step;
        k.steps = [k.step, tail];
        k.stepList = [tail];
        // This probe sits on the child, inside the tree, so the copy must receive the child's new
        // probe here and in anyComponent.
        k.loose = other;
        k.asset = new Palette { main = Color.White };
        k.anyComponent = other;
        k.marks = [child.Transform, outside.Transform];
        k.runtime = 99;
        var world = new World();
        var copy = world.Instantiate(template);
        return (world, template, copy, k, copy.GetComponent<Kinds>()!);
    }

    [Fact]
    public void Plain_values_are_copied_as_they_are()
    {
        var (_, _, _, source, c) = Cloned();
        Assert.Equal(11, c.Tucked);
        Assert.Equal(source.point, c.point);
        Assert.Equal(source.turn, c.turn);
        Assert.Equal("label", c.text);
        Assert.Equal(Shade.Dark, c.shade);
        Assert.Equal(2.5m, c.price);
        Assert.True(c.flag);
        Assert.Equal(5, c.runtime);
    }

    [Fact]
    public void Arrays_lists_and_serializable_data_are_fresh_copies_that_keep_their_shape()
    {
        var (_, _, copy, source, c) = Cloned();
        var child = copy.Transform.Find("child")!;
        Assert.Equal(new[] { 4, 5 }, c.numbers!);
        Assert.NotSame(source.numbers, c.numbers);

        Assert.NotSame(source.step, c.step);
        Assert.Equal(1, c.step!.amount);
        Assert.Equal(9, c.step.Secret);
        // A transform held inside nested data is redirected to the copy's child, just like one
        // held directly by the component.
        Assert.Same(child, c.step.where);
        // One piece of data reached twice in the template is one copy reached twice.
        Assert.Same(c.step, c.sameStep);
        Assert.Same(c.step, c.steps![0]);
        Assert.Same(c.step.next, c.steps[1]);
        Assert.Same(c.step.next, c.stepList![0]);
        // The list is a new object even though its single step is the one already reached through
        // next.
        Assert.NotSame(source.stepList, c.stepList);
        // A reference out of the tree stays where it pointed.
        Assert.Same(source.step!.next!.where, c.step.next!.where);
    }

    [Fact]
    public void A_second_clone_gets_data_of_its_own()
    {
        // The cloner keeps its lookup between clones; a copy left in it would be shared by the next clone.
        var (world, template, first, _, c) = Cloned();
        var again = world.Instantiate(template).GetComponent<Kinds>()!;
        Assert.NotSame(c.step, again.step);
        Assert.NotSame(c.stepList, again.stepList);
        // Within the second clone the sharing holds again, so the lookup has to work during a
        // clone and yet carry nothing over to the next.
        Assert.Same(again.step, again.sameStep);
        Assert.Same(again.Transform.Find("child"), again.step!.where);
        Assert.NotSame(first.Transform.Find("child"), again.step.where);
    }

    [Fact]
    public void References_follow_the_value_not_the_declared_type()
    {
        var (_, _, copy, source, c) = Cloned();
        var copiedProbe = copy.Transform.Find("child")!.GameObject.GetComponent<Probe>();
        Assert.Same(copiedProbe, c.loose);
        Assert.Same(copiedProbe, c.anyComponent);
        Assert.Same(copy.Transform.Find("child"), c.marks![0]);
        // The second mark lies outside the tree, so the new array holds the same transform as the
        // old one.
        Assert.Same(source.marks![1], c.marks[1]);
        // Palette is neither serializable nor part of the tree, so the reference is passed on
        // unchanged.
        Assert.Same(source.asset, c.asset);
    }

    [Fact]
    public void The_template_is_left_as_it_was()
    {
        var (_, template, _, source, _) = Cloned();
        // Redirecting must write to the copied step only. If the source step were changed, the
        // template would point into a clone and the next clone would start from wrong data.
        Assert.Same(template.Transform.Find("child"), source.step!.where);
        Assert.Equal(99, source.runtime);
        Assert.Same(source.step, source.sameStep);
    }
}
