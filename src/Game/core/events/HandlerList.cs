using System.Buffers;

namespace Game.Core
{
    /// <summary>
    /// The handlers of one event name. Handlers routinely unbind themselves or destroy their owner
    /// while an event is being delivered (a listener that unbinds itself once called), so delivery walks a
    /// copy taken when the fire began; the copy is a pooled array, because events fire in steady
    /// frames that must not allocate. The lock is per list and held only to change or copy it.
    /// </summary>
    internal sealed class HandlerList
    {
        readonly List<EventObjectHandler> handlers = new(2);

        public int Count
        {
            get { lock (handlers) return handlers.Count; }
        }

        public bool Add(EventObjectHandler handler)
        {
            lock (handlers)
            {
                if (handlers.Contains(handler)) return false;
                handlers.Add(handler);
                return true;
            }
        }

        public bool Remove(EventObjectHandler handler)
        {
            lock (handlers)
            {
                int i = handlers.IndexOf(handler);
                if (i < 0) return false;
                handlers.RemoveAt(i);
                return true;
            }
        }

        public void Clear()
        {
            lock (handlers) handlers.Clear();
        }

        /// <summary>Calls every handler bound at the moment of the call; a handler's exception passes to the caller.</summary>
        public void Deliver(BaseEvent evt)
        {
            EventObjectHandler[] snapshot;
            int count;
            lock (handlers)
            {
                count = handlers.Count;
                if (count == 0) return;
                snapshot = ArrayPool<EventObjectHandler>.Shared.Rent(count);
                handlers.CopyTo(snapshot);
            }
            try
            {
                for (int i = 0; i < count; i++) snapshot[i](evt);
            }
            finally
            {
                Array.Clear(snapshot, 0, count);
                ArrayPool<EventObjectHandler>.Shared.Return(snapshot);
            }
        }
    }
}
