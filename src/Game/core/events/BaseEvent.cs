namespace Game.Core
{
    /// <summary>One event being delivered: its name, its payload, and the table owner that fired it.</summary>
    public class BaseEvent
    {
        /// <summary>The table owner that fired it; none for a global event.</summary>
        public object? sender;
        protected string eventName;
        protected object? parameters;

        public BaseEvent(string eventName)
        {
            this.eventName = eventName;
        }

        public BaseEvent(string eventName, object? parameters)
        {
            this.eventName = eventName;
            this.parameters = parameters;
        }

        public string EventName => eventName;
        public object? Parameters => parameters;
    }

    /// <summary>
    /// A callback naming one method of one object. Delegates compare equal when they name the same
    /// method of the same target, which is what unbinding with a fresh handler relies on.
    /// </summary>
    public delegate void EventObjectHandler(BaseEvent evt);

    public interface IEventObject
    {
        bool Bind(string eventName, EventObjectHandler handler);
        bool Fire(BaseEvent evt);
        bool HasEvent(string eventName);
        bool UnBind(string eventName, EventObjectHandler handler);
        string? Name { get; }
    }

    public interface IObject
    {
        void Destroy();
        void Init();
    }
}
