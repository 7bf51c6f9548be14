using System.Diagnostics.CodeAnalysis;

namespace Game.Core
{
    /// <summary>
    /// The base of everything that reports work finished later than it was asked for (loaders,
    /// views, managers, controllers): each owns its event table, so a listener binds to the very
    /// object it waits on and reads the sender to tell several apart. Delivery happens inside
    /// <see cref="Fire"/>, in binding order, which keeps cause and effect in one frame and in one
    /// stack trace. A destroyed object keeps answering calls, with false and no effect, because
    /// late callbacks from routines and loaders still reach it.
    /// </summary>
    public class EventObject : IEventObject, IObject
    {
        // Both are none once Destroy has run.
        Dictionary<string, HandlerList>? events;
        string? name;

        public EventObject() : this("EventObject") { }

        public EventObject(string name)
        {
            this.name = name;
            events = new Dictionary<string, HandlerList>(StringComparer.Ordinal);
        }

        public virtual bool Bind(string eventName, EventObjectHandler handler)
        {
            if (events == null || eventName == null || handler == null) return false;
            if (!events.TryGetValue(eventName, out var list))
            {
                list = new HandlerList();
                events.Add(eventName, list);
            }
            return list.Add(handler);
        }

        /// <summary>Removes the first equal handler; the name keeps its (possibly empty) list.</summary>
        public virtual bool UnBind(string eventName, EventObjectHandler handler)
        {
            if (events == null || eventName == null || handler == null) return false;
            return events.TryGetValue(eventName, out var list) && list.Remove(handler);
        }

        /// <summary>False when the name was never bound (nothing runs, the sender is left alone).</summary>
        public virtual bool Fire(BaseEvent evt)
        {
            if (events == null || evt?.EventName == null) return false;
            if (!events.TryGetValue(evt.EventName, out var list)) return false;
            evt.sender = this;
            list.Deliver(evt);
            return true;
        }

        public virtual bool HasEvent(string eventName) => events != null && eventName != null && events.ContainsKey(eventName);

        public virtual string? Name => name;

        public virtual void Init() { }

        public virtual void Destroy()
        {
            if (events != null)
            {
                foreach (var list in events.Values) list.Clear();
                events.Clear();
            }
            events = null;
            name = null;
        }

        /// <summary>True until <see cref="Destroy"/> has run.</summary>
        [MemberNotNullWhen(true, nameof(events))]
        protected bool IsEventTableAlive => events != null;
    }
}
