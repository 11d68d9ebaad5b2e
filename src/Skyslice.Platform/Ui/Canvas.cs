using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Ui;

/// <summary>
/// A screen layer of interface elements, laid out in a portrait reference resolution of 1080 × 1920 and
/// scaled to the window. Disabling the component hides it and everything on it.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Canvases draw in ascending sort order; higher ones are on top and take clicks first.</summary>
    public int sortOrder;

    /// <summary>
    /// A screen that takes the pointer while shown (start, success, pause): presses reach its own controls
    /// only, never the canvases below it nor the game world.
    /// </summary>
    public bool catchesPointer;

    internal long CreationOrder => CreationNumber;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);

    /// <summary>Elements of this canvas that are live, in drawing order (parents before children).</summary>
    public void CollectElements(List<UiElement> into)
    {
        Collect(Object, into);
    }

    /// <summary>Live buttons of this canvas that take presses, in drawing order: the keyboard's walk every frame, without the other elements.</summary>
    public void CollectPressableButtons(List<Button> into)
    {
        CollectButtons(Object, into);
    }

    private static void CollectButtons(SceneObject obj, List<Button> into)
    {
        if (!obj.ActiveInTree)
        {
            return;
        }
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Button { interactable: true } b && b.IsLive)
            {
                into.Add(b);
            }
        }
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].Object;
            if (!HasCanvas(child))
            {
                CollectButtons(child, into);
            }
        }
    }

    // A sealed type tested in a plain loop: cheaper than the generic component search for every child, every frame.
    private static bool HasCanvas(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas)
            {
                return true;
            }
        }
        return false;
    }

    private static void Collect(SceneObject obj, List<UiElement> into)
    {
        if (!obj.ActiveInTree)
        {
            return;
        }
        // Indexed: the host collects every frame, and boxed enumerators would allocate each time.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e && e.IsLive)
            {
                into.Add(e);
            }
        }
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].Object;
            if (!HasCanvas(child))
            {
                Collect(child, into);
            }
        }
    }
}
