using static Game.Main.View.Anim.FloatAnimObject.Direction;

namespace Game.Main.View.Anim
{
    // The movement of the keyboard screen's six sceneries, one class a scenery: each names the
    // objects under its "Anim" and how they move. Swings and bobs share the speed π, a 2-second
    // cycle, so a whole scenery rocks in time.

    /// <summary>The beach: flowers sway on the dune, the creature rocks in its ring, the starfish wiggles, the crab waves its claws, the boat sails to and fro.</summary>
    public class MusicAnim1 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            const float PI = 3.1415927f;
            AddRotateAnimObject("Land/Flower1", PI, 4, true);
            AddRotateAnimObject("Land/Flower2", PI, 4, false);
            AddRotateAnimObject("Land/Flower3", PI, 4, true);
            AddRotateAnimObject("Monster", PI, 4, false);
            AddRotateAnimObject("Starfish", PI, 8, false);
            AddRotateAnimObject("Crab/LeftHand", PI, 30, false);
            AddRotateAnimObject("Crab/RightHand", PI, 30, true);
            AddHorizontalMoveAnimObject("Ship", 0.5f, 2, 5.6f, true, HorizontalMoveAnimObject.Type.World);
        }
    }

    /// <summary>The meadow: the lambs and creatures bob in turn, one waves both hands, one shakes its flower, the flowers sway.</summary>
    public class MusicAnim2 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            const float PI = 3.1415927f;
            AddFloatAnimObject("Monster1", PI, 0.1f, Up);
            AddFloatAnimObject("Monster2", PI, 0.1f, Down);
            AddFloatAnimObject("Monster3", PI, 0.1f, Up);
            AddRotateAnimObject("Monster3/LeftHand", PI, 8, false);
            AddRotateAnimObject("Monster3/RightHand", PI, 8, false);
            AddFloatAnimObject("Monster4", PI, 0.1f, Down);
            AddFloatAnimObject("Monster5", PI, 0.1f, Up);
            AddFloatAnimObject("Monster6", PI, 0.1f, Down);
            AddRotateAnimObject("Monster6/Item", PI, 8, true);
            AddFloatAnimObject("Monster7", PI, 0.1f, Up);
            AddFloatAnimObject("Monster8", PI, 0.1f, Down);
            AddRotateAnimObject("Flower1", PI, 3, true);
            AddRotateAnimObject("Flower2", PI, 3, false);
            AddRotateAnimObject("Flower3", PI, 3, true);
        }
    }

    /// <summary>The starry night: creatures and star friends bob, some wave, one kicks its legs.</summary>
    public class MusicAnim3 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            const float PI = 3.1415927f;
            AddFloatAnimObject("Monster1", PI, 0.1f, Up);
            AddRotateAnimObject("Monster1/LeftHand", PI, 8, false);
            AddRotateAnimObject("Monster1/RightHand", PI, 8, false);
            AddFloatAnimObject("Monster2", PI, 0.1f, Down);
            AddFloatAnimObject("Monster3", PI, 0.1f, Down);
            AddRotateAnimObject("Monster3/RightHand", PI, 16, false);
            AddFloatAnimObject("Monster4", PI, 0.1f, Up);
            AddRotateAnimObject("Monster4/LeftHand", PI, 12, false);
            AddRotateAnimObject("Monster4/RightHand", PI, 12, false);
            AddFloatAnimObject("Monster5", PI, 0.1f, Down);
            AddVerticalMoveAnimObject("Monster5/LeftLeg/Sprite", 0.3f, 0, 0.3f, false, VerticalMoveAnimObject.Type.Local);
            AddVerticalMoveAnimObject("Monster5/RightLeg/Sprite", 0.1f, 0, 0.1f, false, VerticalMoveAnimObject.Type.Local);
            AddFloatAnimObject("Monster6", PI, 0.1f, Up);
            AddFloatAnimObject("Monster7", PI, 0.1f, Down);
            AddFloatAnimObject("Monster8", PI, 0.1f, Up);
        }
    }

    /// <summary>The playground: six swings swing, the see-saw and the spring duck rock, creatures bob and one dances.</summary>
    public class MusicAnim4 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            const float PI = 3.1415927f;
            AddRotateAnimObject("Swing1", PI, 4, false);
            AddRotateAnimObject("Swing2", PI, 4, true);
            AddRotateAnimObject("Swing3", PI, 4, true);
            AddRotateAnimObject("Swing4", PI, 4, false);
            AddRotateAnimObject("Swing5", PI, 4, true);
            AddRotateAnimObject("Swing6", PI, 4, false);
            AddFloatAnimObject("Monster1", PI, 0.1f, Down);
            AddFloatAnimObject("Monster2", PI, 0.1f, Up);
            AddFloatAnimObject("Monster3", PI, 0.1f, Down);
            AddRotateAnimObject("Monster4", PI, 4, false);
            AddRotateAnimObject("Item1", PI, 4, false);
            AddRotateAnimObject("Item6", PI, 4, true);
        }
    }

    /// <summary>The road trip: the sun waves, the family in the car rock and bob, the driver waves, the hills and the road roll by, the tyres spin.</summary>
    public class MusicAnim5 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            const float PI = 3.1415927f;
            AddRotateAnimObject("Monster7/Hand", PI, 10, false);
            AddRotateAnimObject("Car/Monster1", PI, 4, false);
            AddRotateAnimObject("Car/Monster1/Hand", PI, 20, false);
            AddRotateAnimObject("Car/Monster2", PI, 8, false);
            AddRotateAnimObject("Car/Monster3", PI, 8, false);
            AddFloatAnimObject("Car/Monster4", PI, 0.05f, Up);
            AddFloatAnimObject("Car/Monster5", PI, 0.05f, Down);
            AddFloatAnimObject("Car/Monster6", PI, 0.05f, Up);
            AddLoopMoveAnimObject("Loop1", LoopMoveAnimObject.Type.MoveLeft, 1, 15.33f, -15.33f, 5.11f);
            AddLoopMoveAnimObject("Loop2", LoopMoveAnimObject.Type.MoveLeft, 1, 48, -48, 24);
            var tyres = FindAnimObject("Car/Tyre");
            if (tyres != null && tyres)
                for (int i = 0; i < tyres.ChildCount; i++)
                    AddRotateAnimObject(tyres.ChildAt(i), 180, 0, true, RotateAnimObject.Type.Normal);
        }
    }

    /// <summary>The bedroom: the sleeper's bubble grows and shrinks with its breath.</summary>
    public class MusicAnim6 : ViewAnim
    {
        public override void Init()
        {
            base.Init();
            AddScaleAnimObject("Saliva", 0.8f, 2, 0.2f, ScaleAnimObject.Type.XY);
        }
    }
}
