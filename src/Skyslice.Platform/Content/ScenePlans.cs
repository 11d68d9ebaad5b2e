using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

// The checked form of a scene: filled while a file is read, never changed once the read returns, so one
// parsed scene may be instantiated any number of times on the main thread.

/// <summary>One object to build: its final name, pose, components and children.</summary>
internal sealed class ObjectPlan(string name, JNode node)
{
    public string Name { get; } = name;

    /// <summary>The entry the object came from (for error places).</summary>
    public JNode Node { get; } = node;

    /// <summary>The outermost entry that sets the object's pose: a template copy's entry, else the object's own.</summary>
    public JObject? PoseEntry { get; set; }

    public int Layer { get; set; }

    /// <summary>True for the stand-in of a copy whose template could not be read: its error is told once, references to it add none.</summary>
    public bool Broken { get; init; }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentPlan> Components { get; } = new();

    public List<ObjectPlan> Children { get; } = new();

    public void Visit(Action<ObjectPlan> visit)
    {
        visit(this);
        foreach (ObjectPlan child in Children)
        {
            child.Visit(visit);
        }
    }
}

/// <summary>One component to build: its type, enabled flag and authored field values.</summary>
internal sealed class ComponentPlan([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type, JObject entry)
{
    [DynamicallyAccessedMembers(ContentMembers.Kept)]
    public Type Type { get; } = type;

    public JObject Entry { get; } = entry;

    public bool Enabled { get; set; } = true;

    /// <summary>The authored fields by name, as read (later entries — template overrides — replace earlier ones).</summary>
    public List<FieldDraft> Drafts { get; } = new();

    public List<FieldPlan> Fields { get; } = new();

    public void SetDraft(FieldDraft draft)
    {
        int i = Drafts.FindIndex(d => d.Member.Name == draft.Member.Name);
        if (i >= 0)
        {
            Drafts[i] = draft;
        }
        else
        {
            Drafts.Add(draft);
        }
    }

    public JNode? NodeOf(string? field)
    {
        foreach (FieldDraft d in Drafts)
        {
            if (d.Member.Name == field)
            {
                return d.Property.Value;
            }
        }
        return null;
    }
}

/// <summary>An authored field before its value is read: names must all exist before references resolve.</summary>
internal sealed record FieldDraft(MemberSlot Member, JProperty Property, Scope Scope);

internal sealed record FieldPlan(MemberSlot Member, ValuePlan Value);

/// <summary>Object names visible to references: a template copy's own names first, then outward to the scene.</summary>
internal sealed class Scope(Scope? parent, bool lenient = false)
{
    private readonly Dictionary<string, ObjectPlan> _names = new(StringComparer.Ordinal);

    public Scope? Parent { get; } = parent;

    /// <summary>True for a template checked on its own: names it lacks may exist in the scenes that use it.</summary>
    public bool Lenient { get; } = lenient;

    public bool TryAdd(string name, ObjectPlan obj) => _names.TryAdd(name, obj);

    public ObjectPlan? Get(string name) => _names.GetValueOrDefault(name);

    public ObjectPlan? Find(string name)
    {
        for (Scope? s = this; s is not null; s = s.Parent)
        {
            if (s._names.TryGetValue(name, out ObjectPlan? found))
            {
                return found;
            }
        }
        return null;
    }

    public bool IsLenient
    {
        get
        {
            for (Scope? s = this; s is not null; s = s.Parent)
            {
                if (s.Lenient)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public IEnumerable<string> VisibleNames()
    {
        for (Scope? s = this; s is not null; s = s.Parent)
        {
            foreach (string n in s._names.Keys)
            {
                yield return n;
            }
        }
    }
}

/// <summary>Maps the objects being built to their plans, so references find their targets.</summary>
internal sealed class BuildContext
{
    public Dictionary<ObjectPlan, SceneObject> Objects { get; } = new(ReferenceEqualityComparer.Instance);
}

internal abstract class ValuePlan
{
    /// <summary>The value to store; lists are fresh on every call, so built objects never share them.</summary>
    public abstract object? Build(BuildContext context);
}

/// <summary>A value that is the same for every build: numbers, strings, enums, vectors, colours, shared assets.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override object? Build(BuildContext context) => Value;
}

internal sealed class ListValue(Type collectionType, IReadOnlyList<ValuePlan> items) : ValuePlan
{
    public override object? Build(BuildContext context)
    {
        if (collectionType.IsArray)
        {
            Array array = CollectionFactory.NewArray(collectionType, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i].Build(context), i);
            }
            return array;
        }
        IList list = CollectionFactory.NewList(collectionType, items.Count);
        foreach (ValuePlan item in items)
        {
            list.Add(item.Build(context));
        }
        return list;
    }
}

internal enum RefKind
{
    Object,
    Transform,
    Component,
}

/// <summary>A reference to an object of the scene (or of a template copy), its transform, or one of its components.</summary>
internal sealed class RefValue(ObjectPlan target, RefKind kind, int componentIndex) : ValuePlan
{
    public override object? Build(BuildContext context)
    {
        if (!context.Objects.TryGetValue(target, out SceneObject? obj))
        {
            return null;
        }
        return kind switch
        {
            RefKind.Object => obj,
            RefKind.Transform => obj.Transform,
            _ => obj.Components[componentIndex],
        };
    }
}

/// <summary>A template for a SceneObject field: the detached tree built with the scene.</summary>
internal sealed class TemplateValue(ObjectPlan root) : ValuePlan
{
    public override object? Build(BuildContext context) => context.Objects.GetValueOrDefault(root);
}

/// <summary>A nested object inside an asset (a model part, a particle burst).</summary>
internal sealed class NestedValue([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type, IReadOnlyList<(MemberSlot Member, ValuePlan Value)> members) : ValuePlan
{
    public override object? Build(BuildContext context)
    {
        object instance = Activator.CreateInstance(type)!;
        foreach ((MemberSlot member, ValuePlan value) in members)
        {
            member.Set(instance, value.Build(context));
        }
        return instance;
    }
}
