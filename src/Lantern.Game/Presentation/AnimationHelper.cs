using System.Drawing;
using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Utilites;

/// <summary>Runs a piece's scripted movement from the story document.</summary>
public static class AnimationHelper
{
    /// <summary>
    /// Starts a "moveto" movement (any letter case) of the piece's node to the target rectangle's
    /// top-centre; other types, and an object without "type", do nothing. <paramref name="size"/>
    /// is the piece's material width and height; <paramref name="action"/> runs when the piece
    /// arrives. A later movement of the same node replaces this one, whose action then never runs.
    /// </summary>
    public static void DoAnimation(Node node, JsonObject? anim, Vector2 size, Action? action)
    {
        if (anim == null || !anim.ContainsKey("type")) return;
        if (StoryJson.ReadText(anim["type"]).ToLowerInvariant() != "moveto") return;

        float seconds = StoryJson.ReadFloat(anim["duration"]) / 1000f;
        var target = CoordinateHelper.ConvertToVelunPos(
            new RectangleF(StoryJson.ReadFloat(anim["x"]), StoryJson.ReadFloat(anim["y"]), size.X, size.Y));

        var stage = node.Stage ?? Platform.Stage
            ?? throw new InvalidOperationException($"piece '{node.Name}' can only move on a running stage");
        // a movement of no length puts the piece at its target now; its action follows on the next frame
        if (seconds <= 0f) Log.Info($"movement of '{node.Name}' lasts {seconds * 1000f} ms: placed at its target at once");
        stage.Tweens.Position(node, target, seconds, () => action?.Invoke());
    }
}
