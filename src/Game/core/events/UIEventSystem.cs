using Plinkaboo.Engine;

namespace Game.Core
{
    /// <summary>Pointer-event callbacks attached to a UI object (a button, a scroll view).</summary>
    public class UIEventSystem : EventTrigger
    {
        /// <summary>The object's component, added first if it has none.</summary>
        public static UIEventSystem Get(GameObject go)
        {
            if (!EngineObject.IsAlive(go)) return null;
            return go.GetComponent<UIEventSystem>() ?? go.AddComponent<UIEventSystem>();
        }

        /// <summary>Removes every entry of the object's component, if it has one.</summary>
        public static void ClearEvents(GameObject go)
        {
            if (!EngineObject.IsAlive(go)) return;
            go.GetComponent<UIEventSystem>()?.triggers?.Clear();
        }

        /// <summary>Appends an entry; the same kind added twice makes two entries, and both run.</summary>
        public void AddEventListener(EventTriggerType kind, Action<BaseEventData> callback)
        {
            triggers ??= new List<Entry>();
            triggers.Add(new Entry { eventID = kind, callback = callback });
        }
    }
}
