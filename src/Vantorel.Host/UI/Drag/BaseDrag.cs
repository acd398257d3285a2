using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.UI;

/// <summary>
/// Base of the drag components: begin, drag and end of a drag, and the end of a drag passed on as a drop to every
/// element under the pointer when <see cref="dropAll"/> is set.
/// </summary>
public abstract class BaseDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>At the end of a drag every element under the pointer but the dragged one gets a drop, not only the topmost.</summary>
    public bool dropAll;

    public abstract void OnBeginDrag(PointerEventData eventData);

    public abstract void OnDrag(PointerEventData eventData);

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (dropAll)
        {
            PassEvent<IDropHandler>(eventData, static (handler, data) => handler.OnDrop(data));
        }
    }

    /// <summary>
    /// Runs <paramref name="function"/> on the handlers of kind <typeparamref name="T"/> of every element under the
    /// pointer of <paramref name="data"/> (the event system's ray cast, topmost first), skipping the object being
    /// dragged. Before each, the press ray-cast result of <paramref name="data"/> is set to that hit. Only the hit
    /// object's own components are called, not its ancestors'.
    /// </summary>
    public void PassEvent<T>(PointerEventData data, Action<T, PointerEventData> function) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(function);
        List<RaycastResult> results = data.EventSystem.RaycastAll(data.Position);
        SceneObject? dragged = data.PointerDrag;
        foreach (RaycastResult hit in results)
        {
            SceneObject? target = hit.SceneObject;
            if (target is null || ReferenceEquals(target, dragged))
            {
                continue;
            }

            data.PointerPressRaycast = hit;
            Execute(target, data, function);
        }
    }

    private static void Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> function) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        foreach (Component component in target.Components.ToArray())
        {
            if (component is not T handler || component.IsDestroyed || (component is Behaviour behaviour && !behaviour.IsActiveAndEnabled))
            {
                continue;
            }

            try
            {
                function(handler, data);
            }
            catch (Exception e)
            {
                Log.Error("{0} on '{1}' failed: {2}", typeof(T).Name, target.Transform.GetPath(), e);
            }
        }
    }
}
