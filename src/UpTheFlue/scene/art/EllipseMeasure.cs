namespace UpTheFlue.Scene.Art;

/// <summary>
/// How an ellipse's distance is measured away from its edge. On the edge all agree; they part where an
/// outline, a soft edge or a shade is drawn some way off it, so each painter keeps the one its pictures
/// were drawn with.
/// </summary>
internal enum EllipseMeasure
{
    /// <summary>The true distance, as the interface needs: it skips pixels by how far the shape is.</summary>
    Exact,

    /// <summary>Worked out from the slope at the point: ink follows the edge nearly evenly (the characters).</summary>
    Gradient,

    /// <summary>A circle's distance scaled by the shorter radius: ink swells toward the ends of the long axis (the hearth).</summary>
    Scaled,
}
