using System.Diagnostics.CodeAnalysis;

namespace Skyslice.Platform.Scenes;

/// <summary>
/// The members that content and the runtime reach by reflection on a component type, an asset kind or a
/// nested value: its constructor (scene building, copies), its fields and properties (authored values,
/// copies, state dumps) and its methods (lifecycle overrides, control operations). A program compiled
/// ahead of time keeps exactly these on every type listed in <see cref="Content.ContentTypeList"/>.
/// </summary>
public static class ContentMembers
{
    public const DynamicallyAccessedMemberTypes Kept =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicProperties |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;
}
