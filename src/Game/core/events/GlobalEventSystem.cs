namespace Game.Core
{
    /// <summary>
    /// One process-wide event table, for events that have no natural owner. Unlike an
    /// <see cref="EventObject"/>, unbinding the last handler of a name removes the name, and firing
    /// leaves the event's sender as it was.
    /// </summary>
    public static class GlobalEventSystem
    {
        static readonly Dictionary<string, HandlerList> events = new(StringComparer.Ordinal);

        public static bool Bind(string eventName, EventObjectHandler handler)
        {
            if (eventName == null || handler == null) return false;
            HandlerList? list;
            lock (events)
            {
                if (!events.TryGetValue(eventName, out list))
                {
                    list = new HandlerList();
                    events.Add(eventName, list);
                }
            }
            return list.Add(handler);
        }

        public static bool UnBind(string eventName, EventObjectHandler handler)
        {
            if (eventName == null || handler == null) return false;
            lock (events)
            {
                if (!events.TryGetValue(eventName, out var list) || !list.Remove(handler)) return false;
                if (list.Count == 0) events.Remove(eventName);
                return true;
            }
        }

        public static bool Fire(BaseEvent evt)
        {
            if (evt?.EventName == null) return false;
            HandlerList? list;
            lock (events)
            {
                if (!events.TryGetValue(evt.EventName, out list)) return false;
            }
            list.Deliver(evt);
            return true;
        }

        /// <summary>Forgets every binding: a fresh start of the application in the same process.</summary>
        internal static void Reset()
        {
            lock (events) events.Clear();
        }
    }
}
