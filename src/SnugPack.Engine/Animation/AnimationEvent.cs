namespace SnugPack.Engine;

/// <summary>The kind of argument an animation event carries.</summary>
public enum AnimationEventArgument { None, String, Float, Int }

/// <summary>
/// A named call at a time of a clip: the method of that name (public or not, with no parameter or one string, float
/// or int parameter) is called on every component of the animated object that has it. A method whose parameter
/// matches <see cref="Argument"/> is preferred, then one without parameters, then any other, which gets the
/// event's value of its type ("" or 0 when the event carries none).
/// </summary>
public readonly record struct AnimationEvent(
    float Time,
    string Method,
    AnimationEventArgument Argument = AnimationEventArgument.None,
    string StringValue = "",
    float FloatValue = 0f,
    int IntValue = 0);
