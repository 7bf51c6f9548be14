namespace BasicScript.Component
{
    /// <summary>
    /// The behaviour components that templates may attach by name: the scenery's motion, visual,
    /// drag and feed behaviours. One list, so the table of component types templates may create
    /// takes them all from here.
    /// </summary>
    public static class BehaviourComponents
    {
        public static readonly System.Type[] Types =
        {
            typeof(FloatObject),
            typeof(HorizontalMoveObject),
            typeof(VerticalMoveObject),
            typeof(LocalMoveObject),
            typeof(RotateObject),
            typeof(BlinkObject),
            typeof(BreathObject),
            typeof(ButtonObject),
            typeof(FrameAnimation),
            typeof(Line),
            typeof(DragObject),
            typeof(FoodObject),
        };
    }
}
