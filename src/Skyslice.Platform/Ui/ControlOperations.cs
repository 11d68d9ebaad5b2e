using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Ui;

/// <summary>
/// Finds the operations a button may call: public methods marked [Control] with no parameter or one. Kept
/// apart from the components, whose own methods a trimmed program keeps for reflection.
/// </summary>
public static class ControlOperations
{
    /// <summary>The control operation of <paramref name="type"/> named <paramref name="name"/> (no parameter or one), or null.</summary>
    public static MethodInfo? Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name == name && IsControl(m))
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>The names of the control operations of <paramref name="type"/>, in order, for sentences.</summary>
    public static IEnumerable<string> Names([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(IsControl)
            .Select(static m => m.Name).Distinct().Order(StringComparer.Ordinal);

    private static bool IsControl(MethodInfo m) => m.GetParameters().Length <= 1 && m.IsDefined(typeof(ControlAttribute), inherit: true);
}
