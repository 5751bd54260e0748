namespace Tumbra.WindowHost;

/// <summary>What one drawn frame cost the graphics side: draw calls, triangles and the time spent issuing them.</summary>
/// <param name="DrawCalls">Separate draws the batches were cut into (a change of primitive kind, texture, shader, target or scissor, or a full batch).</param>
/// <param name="Triangles">Triangles sent (a quad counts two).</param>
/// <param name="BuildTicks">Stopwatch ticks from the start of the frame's drawing to the hand-over of the last batch, the buffer swap excluded.</param>
/// <param name="ShapesDrawn">World shapes drawn.</param>
/// <param name="ShapesSkipped">World shapes left out because no camera could see them.</param>
/// <param name="PictureChecksum">A sum over what was drawn (cameras, placements, colours, texts, canvas rectangles); equal in two frames when the picture did not change.</param>
public readonly record struct RenderStats(int DrawCalls, int Triangles, long BuildTicks, int ShapesDrawn, int ShapesSkipped, double PictureChecksum);
