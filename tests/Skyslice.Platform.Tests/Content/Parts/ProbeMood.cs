/*
 * Supplies the choices for ProbeValues.mood; SchemaTests expects these names in this order.
 */
namespace Skyslice.Platform.Tests.Content.Parts;

public enum ProbeMood
{
    Calm,
    Eager,
    Sleepy,
}
