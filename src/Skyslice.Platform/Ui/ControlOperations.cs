using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Ui;

/// <summary>
/// Finds the operations a button may call: public parameterless methods marked [Control]. Kept apart from
/// the components, whose own methods a trimmed program keeps for reflection.
/// </summary>
public static class ControlOperations
{
    /// <summary>The control operation of <paramref name="type"/> named <paramref name="name"/>, or null.</summary>
    public static MethodInfo? Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.IsDefined(typeof(ControlAttribute), inherit: true) ? m : null;
    }
}
