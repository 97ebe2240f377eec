using System.Globalization;
using Volley.Engine.Content;
using Volley.Game.Common;
using Volley.Game.Objects;

namespace Volley.Game.Core;

/// <summary>
/// How many blocks a layout may hold. A round's block numbers are spread over the blocks of
/// both its layouts one hit at a time, each hit going to a block drawn at random and drawn again
/// when that block is full. The total to spread grows as 1.04 to the power of the blocks while
/// each block's room does not, so from some ninety blocks on the total fills every block to the
/// brim and the last hits wait for draws of the one block that still has room, which may not
/// come in hours. Thirty blocks a layout, sixty together, fill at most half the room and spread
/// in a few ten thousand draws at worst; the game's layouts hold at most twelve.
/// </summary>
public static class LayoutSizes
{
    public const int MostBlocks = 30;

    /// <summary>Throws <see cref="ContentException"/> naming the file of a layout of the controller's with too many blocks.</summary>
    public static void Check(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        foreach (var name in LayoutNames(library))
        {
            if (!library.TemplateSpecs.TryGetValue(name, out var layout)) continue; // the load names a missing one
            int blocks = Blocks(library, layout);
            if (blocks > MostBlocks)
                throw new ContentException(layout.Source,
                    $"a layout holds at most {MostBlocks.ToString(CultureInfo.InvariantCulture)} blocks; \"{name}\" holds {blocks.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    // The children of a layout that are neither pick-ups nor bombs, its "use" bases' included.
    private static int Blocks(ContentLibrary library, ObjectDescription layout)
    {
        int n = 0;
        foreach (var child in layout.Children)
            if (!LayoutPieces.IsPickupOrBomb(child.Name)) n++;
        if (layout.Use is { } u && library.TemplateSpecs.TryGetValue(u, out var basis)) n += Blocks(library, basis);
        return n;
    }

    // The templates the game controller's "levels" names, wherever the controller stands in the scene.
    private static List<string> LayoutNames(ContentLibrary library)
    {
        var names = new List<string>();
        var pending = new Stack<ObjectDescription>(library.SceneObjects(SceneNames.Game));
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            foreach (var c in o.Children) pending.Push(c);
            for (int i = 0; i < o.ComponentNodes.Count; i++)
            {
                var node = o.ComponentNodes[i];
                if (node.Str("type", "") != "Behaviour" || node.Str("class", "") != nameof(GameController)) continue;
                if (!node.TryGet("fields", out var fields) || !fields.TryGet("levels", out var levels)) continue;
                foreach (var item in levels.Items())
                {
                    var text = item.AsString();
                    if (text.StartsWith("template:", StringComparison.Ordinal)) names.Add(text["template:".Length..]);
                }
            }
        }
        return names;
    }
}
