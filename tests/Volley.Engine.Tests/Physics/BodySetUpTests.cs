using System.Numerics;
using Volley.Engine.Physics;

namespace Volley.Engine.Tests;

/// <summary>
/// A body's settings reach the physics however they are given: in the definition it is made
/// from, while its object is still switched off, at once while it is in the world, or while it
/// was switched off and on again. Each way plays the same steps to the bit.
/// </summary>
public sealed class BodySetUpTests
{
    public enum Way { MadeWith, BeforeItEnters, InTheWorld, WhileSwitchedOff }

    private const string Crate = "Crate";

    /// <summary>Settings a body takes, each with its definition and its calls.</summary>
    public static readonly TheoryData<string> Settings =
        ["velocity", "spin", "linear drag", "angular drag", "mass", "gravity scale", "frozen rotation", "kinematic", "static", "everything"];

    private static BodyDefinition Definition(string setting)
    {
        var d = new BodyDefinition();
        if (setting is "velocity" or "kinematic" or "static" or "everything") d.Velocity = new Vector2(3f, 2f);
        if (setting is "spin" or "everything") d.AngularVelocity = 240f;
        if (setting is "linear drag" or "everything") d.LinearDrag = 0.7f;
        if (setting is "angular drag" or "everything") d.AngularDrag = 3f;
        if (setting is "mass" or "everything") d.Mass = 5f;
        if (setting is "gravity scale" or "everything") d.GravityScale = 0.3f;
        if (setting is "frozen rotation") d.FreezeRotation = true;
        if (setting is "kinematic") d.Kind = BodyKind.Kinematic;
        if (setting is "static") d.Kind = BodyKind.Static;
        if (setting is "everything") d.IsBullet = true;
        return d;
    }

    private static void Apply(Rigidbody2D rb, BodyDefinition d)
    {
        rb.Kind = d.Kind;
        if (d.Mass is { } m) rb.Mass = m;
        rb.GravityScale = d.GravityScale;
        rb.LinearDrag = d.LinearDrag;
        rb.AngularDrag = d.AngularDrag;
        rb.FreezeRotation = d.FreezeRotation;
        rb.IsBullet = d.IsBullet;
        rb.Velocity = d.Velocity;
        rb.AngularVelocity = d.AngularVelocity;
    }

    /// <summary>
    /// A crate whose shape sits off its centre (so a spin given before the shape is on would move
    /// it differently), thrown against a wall and onto a floor; where it is after two seconds.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation, Vector2 Velocity) Play(string setting, Way way)
    {
        var d = Definition(setting);
        GameObject? crate = null;
        using var h = new EngineHarness(s =>
        {
            var floor = s.Create("Floor");
            floor.Transform.Position = new Vector3(0f, -3f, 0f);
            floor.AddComponent(new BoxCollider2D { Size = new Vector2(20f, 1f) });
            var wall = s.Create("Wall");
            wall.Transform.Position = new Vector3(4f, 0f, 0f);
            wall.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 8f) });
            crate = s.Create(Crate);
            crate.Transform.Position = new Vector3(0f, 1f, 0f);
            crate.AddComponent(way == Way.MadeWith ? new Rigidbody2D(d) : new Rigidbody2D());
            crate.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 0.5f), Offset = new Vector2(0.4f, 0.2f) });
            if (way == Way.BeforeItEnters)
            {
                crate.SetActive(false);
                Apply(crate.GetComponent<Rigidbody2D>()!, d);
            }
        });
        var rb = crate!.GetComponent<Rigidbody2D>()!;
        switch (way)
        {
            case Way.BeforeItEnters:
                crate.SetActive(true);
                break;
            case Way.InTheWorld:
                Apply(rb, d);
                break;
            case Way.WhileSwitchedOff:
                crate.SetActive(false);
                Apply(rb, d);
                crate.SetActive(true);
                break;
        }
        // Off its centre, so that it spins.
        rb.AddForceAtPosition(new Vector2(-1f, 4f), new Vector2(0.5f, 1.3f), ForceMode2D.Impulse);
        h.Step(120);
        return (crate.Transform.Position, crate.Transform.Rotation, rb.Velocity);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void Every_way_of_giving_a_setting_plays_the_same(string setting)
    {
        var made = Play(setting, Way.MadeWith);
        foreach (var way in new[] { Way.BeforeItEnters, Way.InTheWorld, Way.WhileSwitchedOff })
            Assert.True(made == Play(setting, way), $"{setting}, {way}: {Play(setting, way)}, made with it: {made}");
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_changes_how_the_body_plays(string setting)
    {
        // Without this the table above would pass on a body that ignored its settings.
        var plain = Play("none", Way.MadeWith);
        var set = Play(setting, Way.MadeWith);
        Assert.True(plain != set, $"{setting} played as a body without it: {set}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_with_a_mass_of_its_own_keeps_it_when_its_kind_or_rotation_lock_changes(bool ownMass)
    {
        Rigidbody2D? rb = null;
        using var h = new EngineHarness(s =>
        {
            var o = s.Create(Crate);
            rb = o.AddComponent(new Rigidbody2D(new BodyDefinition { GravityScale = 0f, Mass = ownMass ? 2f : null }));
            o.AddComponent(new BoxCollider2D { Size = new Vector2(3f, 1f) }); // density 1: 3 without a mass of its own
        });
        float expected = ownMass ? 2f : 3f;
        rb!.FreezeRotation = true;
        rb.IsStatic = true;
        rb.IsStatic = false;
        h.Step();

        rb.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);

        Assert.Equal(expected, rb.Mass, 1e-5f);
        Assert.Equal(4f / expected, rb.Velocity.X, 1e-5f);
    }
}
