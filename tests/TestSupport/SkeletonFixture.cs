/*
 * Holds a skeleton as JSON text and parses it through the engine's own reader, so tests can use
 * either the text or the finished data.
 */
using System.Text;
using Engine.Animation.Skeletal;

namespace TestSupport;

/// <summary>A small skeleton for tests: a root, a body bone 10 to the right carrying one 20 x 10 quad, and four animations.</summary>
public static class SkeletonFixture
{
    /// <summary>
    /// "move" is the one animation without a duration; its last key is at time 1. "turn" goes from
    /// 170 to 190 degrees, a span of 20 that crosses 180.
    /// </summary>
    public const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "x": 10 } ],
          "slots": [ { "name": "face", "bone": "body", "color": [1, 1, 1, 1],
                       "attachment": { "sprite": "left", "width": 20, "height": 10 } } ],
          "animations": [
            { "name": "move", "bones": [ { "bone": "body", "translate": [[0, 0, 0], [1, 100, 0]] } ] },
            { "name": "spin", "duration": 0.5, "bones": [ { "bone": "body", "rotate": [[0, 0], [0.5, 180]] } ] },
            { "name": "fade", "duration": 2, "slots": [ { "slot": "face", "color": [[0, 1, 1, 1, 1], [2, 1, 1, 1, 0]] } ] },
            { "name": "turn", "duration": 1, "bones": [ { "bone": "body", "rotate": [[0, 170], [1, 190]] } ] }
          ]
        }
        """;

    /// <summary>
    /// Parses afresh on each call; a null result becomes an exception that carries the reader's
    /// error.
    /// </summary>
    public static SkeletonData Data() =>
        SkeletonJson.TryRead(Encoding.UTF8.GetBytes(Json), "coin", out var error) ?? throw new InvalidOperationException(error);
}
