using System.Reflection;

namespace Hexlords.Engine;

/// <summary>What the frame loop needs to know about a component class, worked out once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private ComponentTypeInfo(int order, bool hasUpdate)
    {
        Order = order;
        HasUpdate = hasUpdate;
    }

    public int Order { get; }

    /// <summary>Whether the class overrides Update; only those sit in the per-frame lists.</summary>
    public bool HasUpdate { get; }

    public static ComponentTypeInfo For(Type type)
    {
        UpdateOrderAttribute? attribute = type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true);
        MethodInfo? update = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            binder: null, types: Type.EmptyTypes, modifiers: null);
        bool hasUpdate = update != null && update.DeclaringType != typeof(Component);
        return new ComponentTypeInfo(attribute?.Order ?? UpdateOrderAttribute.DEFAULT, hasUpdate);
    }
}
