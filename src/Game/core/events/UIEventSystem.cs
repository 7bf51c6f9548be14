using Plinkaboo.Engine;

namespace Game.Core
{
    /// <summary>
    /// How views wire their buttons: the engine's pointer-event trigger with a get-or-add helper,
    /// so a view can attach a callback to any object of its template by name without caring
    /// whether the template already carried a trigger, and clear them all when it re-wires.
    /// </summary>
    public class UIEventSystem : PointerTrigger
    {
        /// <summary>The object's component, added first if it has none; none for an object that is gone.</summary>
        public static UIEventSystem? Get(Node? go)
        {
            if (!EngineObject.IsAlive(go)) return null;
            return go.Get<UIEventSystem>() ?? go.Attach<UIEventSystem>();
        }

        /// <summary>Removes every entry of the object's component, if it has one.</summary>
        public static void ClearEvents(Node go)
        {
            if (!EngineObject.IsAlive(go)) return;
            go.Get<UIEventSystem>()?.triggers?.Clear();
        }

        /// <summary>Appends an entry; the same kind added twice makes two entries, and both run.</summary>
        public void AddEventListener(PointerTriggerKind kind, Action<UiEvent> callback)
        {
            triggers ??= new List<Entry>();
            triggers.Add(new Entry { kind = kind, callback = callback });
        }
    }
}
