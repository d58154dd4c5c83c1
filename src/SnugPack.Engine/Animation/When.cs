/*
 * Makes the condition values that the controller builder's transition methods take; parameter
 * names and types are checked only later, when ToController runs.
 */
namespace SnugPack.Engine;

/// <summary>Terse transition conditions: <c>When.True("show")</c>, <c>When.Trigger("win")</c>.</summary>
public static class When
{
    public static AnimatorCondition True(string boolParameter) => new(boolParameter, AnimatorConditionMode.True);
    public static AnimatorCondition False(string boolParameter) => new(boolParameter, AnimatorConditionMode.False);
    public static AnimatorCondition Trigger(string triggerParameter) => new(triggerParameter, AnimatorConditionMode.Triggered);
    /// <summary>
    /// The comparison is strict: with threshold 3, a value of 3 fails and 3.5 holds.
    /// </summary>
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
    /// <summary>
    /// The int is stored as a float threshold, exact for whole numbers up to 16,777,216;
    /// ToController rejects a Float parameter here.
    /// </summary>
    public static AnimatorCondition Equal(string intParameter, int value) => new(intParameter, AnimatorConditionMode.Equal, value);
    public static AnimatorCondition NotEqual(string intParameter, int value) => new(intParameter, AnimatorConditionMode.NotEqual, value);
}
