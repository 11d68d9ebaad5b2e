/*
 * Turns a ParsedScene into live objects in passes whose order matters. Create walks each plan
 * tree, makes objects and components, and records them in the BuildContext and the built list.
 * Build then sets the fields, because a reference value looks its target up in that context, and
 * switches inactive objects off after that. The plans are only read here, so the same parsed scene
 * can be built again.
 */
using System.Reflection;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>Builds the objects of a parsed scene: objects and components first, then fields (so references may point forward), then active flags.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Builds the scene. With <paramref name="onCreateError"/>, a component whose constructor throws is
    /// reported and left out (the trial build of a check); without it, the exception goes to the caller.
    /// </summary>
    public static Scene Build(ParsedScene parsed, int buildIndex, List<(Component Component, ComponentPlan Plan)>? built = null,
        Action<ComponentPlan, Exception>? onCreateError = null, bool keepSources = false)
    {
        var scene = new Scene(parsed.Name, buildIndex, parsed.Path);
        var context = new BuildContext();
        // A caller that passes its own list gets the component and plan pairs back through it. The
        // list must start empty, because its count is compared with the number of planned
        // components.
        built ??= new List<(Component, ComponentPlan)>();
        var inactive = new List<SceneObject>();
        foreach (ObjectPlan root in parsed.Roots)
        {
            Create(root, null, scene, context, built, inactive, onCreateError);
        }
        foreach (ObjectPlan template in parsed.Templates)
        {
            // With neither scene nor parent the tree stays detached, yet it is recorded in the
            // context, where TemplateValue finds it.
            Create(template, null, null, context, built, inactive, onCreateError);
        }
        // RefValue picks a component by index, so leaving one out would shift those added after it
        // on the same object.
        if (built.Count != CountComponents(parsed))
        {
            return scene; // a component could not be created (and was reported): references would miss it
        }
        foreach ((Component component, ComponentPlan plan) in built)
        {
            foreach (FieldPlan field in plan.Fields)
            {
                field.Member.Set(component, field.Value.Build(context));
            }
            if (!plan.Enabled)
            {
                component.enabled = false;
            }
        }
        foreach (SceneObject obj in inactive)
        {
            obj.SetActive(false);
        }
        if (keepSources)
        {
            foreach ((ObjectPlan plan, SceneObject obj) in context.Objects)
            {
                ContentSources.Keep(obj, plan);
            }
            foreach ((Component component, ComponentPlan plan) in built)
            {
                ContentSources.Keep(component, plan);
            }
        }
        return scene;
    }

    /// <summary>
    /// Counts template trees too, since their components also go into the built list.
    /// </summary>
    private static int CountComponents(ParsedScene parsed)
    {
        int n = 0;
        foreach (ObjectPlan p in parsed.Roots.Concat(parsed.Templates))
        {
            p.Visit(o => n += o.Components.Count);
        }
        return n;
    }

    /// <summary>
    /// Recurses parent first, so a child's parent exists when it is attached. A null scene means a
    /// detached tree, whose objects are linked through their transforms alone.
    /// </summary>
    private static void Create(ObjectPlan plan, SceneObject? parent, Scene? scene, BuildContext context,
        List<(Component, ComponentPlan)> built, List<SceneObject> inactive, Action<ComponentPlan, Exception>? onCreateError)
    {
        var obj = new SceneObject(plan.Name) { Layer = plan.Layer };
        if (scene is not null)
        {
            scene.Add(obj, parent);
        }
        else if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        // The pose is local and is set after the object has its parent, so the planned numbers are
        // relative to that parent.
        obj.Transform.LocalPosition = plan.Position;
        obj.Transform.LocalRotation = plan.Rotation;
        obj.Transform.LocalScale = plan.Scale;
        context.Objects[plan] = obj;
        foreach (ComponentPlan c in plan.Components)
        {
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(c.Type)!;
            }
            catch (TargetInvocationException ex) when (onCreateError is not null)
            {
                // Reflection wraps a constructor's exception, so the inner one is reported. The
                // loop then goes on, which lets one build report several failing components.
                onCreateError(c, ex.InnerException ?? ex);
                continue;
            }
            obj.AddComponent(component);
            built.Add((component, c));
        }
        if (!plan.Active)
        {
            inactive.Add(obj);
        }
        foreach (ObjectPlan child in plan.Children)
        {
            Create(child, obj, scene, context, built, inactive, onCreateError);
        }
    }
}
