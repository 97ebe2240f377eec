using Volley.Engine;
using Volley.Engine.Rendering;

namespace Volley.Game.Tests;

/// <summary>
/// The barrel pictures of the skins: all 23 load and build, each has a body and a barrel drawn
/// as prisms round the pivot, the pictures of skins 2 to 23 carry an emblem of their own, no
/// two look alike.
/// </summary>
[Collection("Content")]
public class CannonPictureTests(GameContent content)
{
    public static TheoryData<int> Pictures() => [.. Enumerable.Range(0, Skins.PictureCount)];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_picture_builds_a_body_and_a_barrel_round_the_pivot(int picture)
    {
        using var field = new LayoutField(content);
        var o = field.Runtime.Instantiate(content.Library.GetTemplate("CannonBarrel" + picture));
        field.Runtime.Step(1f / 60f);
        Assert.Equal(0, field.Runtime.BehaviourErrors);

        var body = o.FindChild("Body");
        Assert.NotNull(body?.GetComponent<MeshRenderer>());
        Assert.Equal(0f, body!.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, body.Transform.LocalPosition.Y, 3);
        bool barrel = false;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var part = o.GetChild(i);
            if (part.Name.StartsWith("Barrel", StringComparison.Ordinal) && part.GetComponent<MeshRenderer>() is not null)
            {
                barrel = true;
                // The barrel reaches out along +x, where the balls leave.
                var mesh = part.GetComponent<MeshFilter>()!.Mesh!;
                float reach = mesh.Vertices.Max(v => v.X) + part.Transform.LocalPosition.X;
                Assert.InRange(reach, 0.8f, 1.8f);
            }
        }
        Assert.True(barrel, $"picture {picture} has no barrel");
        // Picture 0 is finished by the spinning star; the others wear their own emblem.
        Assert.Equal(picture > 0, o.FindChild("Emblem") is not null);
    }

    [Fact]
    public void No_two_pictures_look_alike()
    {
        var looks = new Dictionary<string, int>();
        using var field = new LayoutField(content);
        for (int picture = 0; picture < Skins.PictureCount; picture++)
        {
            var o = field.Runtime.Instantiate(content.Library.GetTemplate("CannonBarrel" + picture));
            var parts = new List<string>();
            foreach (var part in o.Children)
            {
                if (part.GetComponent<SpriteRenderer>() is { } s) parts.Add($"{s.Shape}:{s.Color}");
                if (part.GetComponent<MeshRenderer>() is { } m)
                    parts.Add($"{part.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length}:{m.Material.GetColor("_ColorHigh")}");
            }
            var look = string.Join("|", parts);
            Assert.False(looks.TryGetValue(look, out int same), $"pictures {same} and {picture} look alike");
            looks[look] = picture;
        }
    }
}
