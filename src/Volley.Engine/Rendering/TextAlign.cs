/*
 * Names the alignments a TextMesh can take; TextMesh itself starts at Center.
 */
namespace Volley.Engine.Rendering;

public enum TextAlign { Left, Center, Right }
