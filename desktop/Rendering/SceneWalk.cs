/*
 * Flattens the host's objects and their components into one foreach, which callers filter by type;
 * Current holds a component only after MoveNext has returned true.
 */
using Engine.Runtime;

namespace Desktop.Rendering;

/// <summary>The components of a host's live objects in creation order, without allocating (read every frame).</summary>
internal readonly struct SceneWalk(EngineHost host, bool activeOnly = true)
{
    public Enumerator GetEnumerator() => new(host.Objects, activeOnly);

    public struct Enumerator(IReadOnlyList<SceneObject> objects, bool activeOnly)
    {
        private int _object = -1;
        private int _component = -1;
        private IReadOnlyList<Component>? _components;

        public Component Current { get; private set; } = null!;

        public bool MoveNext()
        {
            while (true)
            {
                if (_components is not null && ++_component < _components.Count)
                {
                    Current = _components[_component];
                    return true;
                }
                if (++_object >= objects.Count) return false;
                var obj = objects[_object];
                // Null marks a skipped object, so the loop moves straight on to the next. Only the
                // object's state is tested here; a disabled component is still returned, which is
                // why callers check IsActiveAndEnabled.
                _components = obj.IsDestroyed || (activeOnly && !obj.ActiveInHierarchy) ? null : obj.Components;
                _component = -1;
            }
        }
    }
}
