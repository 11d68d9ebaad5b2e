using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>Builds the objects of a parsed scene: objects and components first, then fields (so references may point forward), then active flags.</summary>
internal static class SceneBuilder
{
    public static Scene Build(ParsedScene parsed, int buildIndex, List<(Component Component, ComponentPlan Plan)>? built = null)
    {
        var scene = new Scene(parsed.Name, buildIndex, parsed.Path);
        var context = new BuildContext();
        built ??= new List<(Component, ComponentPlan)>();
        var inactive = new List<SceneObject>();
        foreach (ObjectPlan root in parsed.Roots)
        {
            Create(root, null, scene, context, built, inactive);
        }
        foreach (ObjectPlan template in parsed.Templates)
        {
            Create(template, null, null, context, built, inactive);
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
        return scene;
    }

    private static void Create(ObjectPlan plan, SceneObject? parent, Scene? scene, BuildContext context,
        List<(Component, ComponentPlan)> built, List<SceneObject> inactive)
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
        obj.Transform.LocalPosition = plan.Position;
        obj.Transform.LocalRotation = plan.Rotation;
        obj.Transform.LocalScale = plan.Scale;
        context.Objects[plan] = obj;
        foreach (ComponentPlan c in plan.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            obj.AddComponent(component);
            built.Add((component, c));
        }
        if (!plan.Active)
        {
            inactive.Add(obj);
        }
        foreach (ObjectPlan child in plan.Children)
        {
            Create(child, obj, scene, context, built, inactive);
        }
    }
}
