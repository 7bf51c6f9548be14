namespace Game.Main.View.Anim
{
    // The sound view's six sceneries, one class each; scenery n gets SoundAnimn. Every object they
    // name lies under the scenery's "Anim" child (content/templates/prefabs/ui/soundview.json).

    /// <summary>The farm: the cow and the horse nod, the sheep sways, the pig, duck, hen and chick bob.</summary>
    public class SoundAnim1 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            AddRotateAnimObject("Item1/Head", MathF.PI, 4, false);
            AddRotateAnimObject("Item2/Head", MathF.PI, 4, true);
            AddRotateAnimObject("Item3", MathF.PI, 4, false);
            AddFloatAnimObject("Item4", MathF.PI, 0.1f, FloatAnimObject.Direction.Up);
            AddFloatAnimObject("Item5", MathF.PI, 0.06f, FloatAnimObject.Direction.Up);
            AddFloatAnimObject("Item6", MathF.PI, 0.06f, FloatAnimObject.Direction.Down);
            AddFloatAnimObject("Item7", MathF.PI, 0.06f, FloatAnimObject.Direction.Up);
        }
    }

    /// <summary>The house: a teddy waving both arms, a rocking chair, a swinging lamp, the telephone rocking as it rings, and the wall clock telling the real time.</summary>
    public class SoundAnim2 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            AddFloatAnimObject("Item1", MathF.PI, 0.04f, FloatAnimObject.Direction.Up);
            AddRotateAnimObject("Item1/LeftHand", MathF.PI, 8, false);
            AddRotateAnimObject("Item1/RightHand", MathF.PI, 8, true);
            AddRotateAnimObject("Item2", MathF.PI, 4, false);
            AddRotateAnimObject("Item3", MathF.PI, 8, false);
            AddRotateAnimObject("Telephone1", MathF.PI, 4, false);
            AddClockAnimObject("Clock1");
        }
    }

    /// <summary>The garden in the rain: two clouds and a drifting cloud bob, the frog's eye glances to and fro.</summary>
    public class SoundAnim3 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            AddFloatAnimObject("Item1", MathF.PI, 0.04f, FloatAnimObject.Direction.Up);
            AddFloatAnimObject("Item2", MathF.PI, 0.04f, FloatAnimObject.Direction.Down);
            AddFloatAnimObject("Item3", MathF.PI, 0.04f, FloatAnimObject.Direction.Up);
            AddHorizontalMoveAnimObject("Item3", 0.1f, 3.2f, 5.1f, true, HorizontalMoveAnimObject.Type.Local);
            AddHorizontalMoveAnimObject("Eye5", 0.1f, -4.24f, -4.22f, true, HorizontalMoveAnimObject.Type.Local);
        }
    }

    /// <summary>The toy room: a monkey clapping its cymbals, a bouncing ball, a four-armed drummer and a juggling clown.</summary>
    public class SoundAnim4 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            AddRotateAnimObject("Item1/LeftHand", MathF.PI, 9, true);
            AddRotateAnimObject("Item1/RightHand", MathF.PI, 10, true);
            AddFloatAnimObject("Ball", MathF.PI, 0.1f, FloatAnimObject.Direction.Down);
            AddRotateAnimObject("Item2/LeftHand1", MathF.PI, 10, true);
            AddRotateAnimObject("Item2/RightHand1", MathF.PI, 10, false);
            AddRotateAnimObject("Item2/LeftHand2", MathF.PI, 10, true);
            AddRotateAnimObject("Item2/RightHand2", MathF.PI, 10, false);
            AddRotateAnimObject("Item3/Hand1", MathF.PI, 10, true);
            AddRotateAnimObject("Item3/Hand2", MathF.PI, 10, true);
            AddRotateAnimObject("Item3/Hand3", MathF.PI, 10, false);
        }
    }

    /// <summary>The street: a hot-air balloon bobbing over the town.</summary>
    public class SoundAnim5 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            AddFloatAnimObject("Item2", MathF.PI, 0.1f, FloatAnimObject.Direction.Down);
        }
    }

    /// <summary>The park: a caterpillar stretching as it bobs, butterflies and a bee bobbing over the flowers.</summary>
    public class SoundAnim6 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            AddScaleAnimObject("Item2", 1, MathF.PI, 0.05f, ScaleAnimObject.Type.Y);
            AddFloatAnimObject("Item2", MathF.PI, 0.1f, FloatAnimObject.Direction.Down);
            AddFloatAnimObject("Item3", MathF.PI, 0.1f, FloatAnimObject.Direction.Down);
            AddFloatAnimObject("Item4", MathF.PI, 0.1f, FloatAnimObject.Direction.Up);
            AddFloatAnimObject("Item5", MathF.PI, 0.1f, FloatAnimObject.Direction.Up);
            AddFloatAnimObject("Item6", MathF.PI, 0.06f, FloatAnimObject.Direction.Down);
            AddFloatAnimObject("Item7", MathF.PI, 0.06f, FloatAnimObject.Direction.Up);
            AddFloatAnimObject("Item8", MathF.PI, 0.06f, FloatAnimObject.Direction.Down);
        }
    }
}
