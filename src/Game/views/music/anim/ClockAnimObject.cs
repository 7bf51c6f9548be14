using System.Numerics;
using Plinkaboo.Engine;

namespace Game.Main.View.Anim
{
    /// <summary>
    /// Clock hands (the children "Hour", "Minute", "Second") showing the local time, turning
    /// clockwise: the second hand ticks each second, the minute and hour hands move once a minute.
    /// It shows the time whether the scenery is playing or not, once <see cref="InitAnim"/> has found the hands.
    /// </summary>
    public class ClockAnimObject : BaseAnimObject
    {
        bool isInit;
        int curHour = -1, curMinute = -1;
        // InitAnim finds the hands; a clock may lack any of them.
        Placement? hour, minute, second;
        float hourAngle, minuteAngle, secondAngle;

        public override void InitAnim()
        {
            base.InitAnim();
            hour = placement.FindPath("Hour");
            minute = placement.FindPath("Minute");
            second = placement.FindPath("Second");
            // Hands found anew are set on the next frame whatever the minute.
            curHour = curMinute = -1;
            isInit = true;
        }

        protected override void Update()
        {
            if (!isInit) return;
            var now = FrameClock.now;
            UpdateTime(now.Hour % 12, now.Minute, now.Second);
        }

        public void UpdateTime(int hourVal, int minuteVal, int secondVal)
        {
            if (second != null && second)
            {
                secondAngle = secondVal / 60f;
                second.localAngles = new Vector3(0, 0, -360f * secondAngle);
            }
            if (minuteVal == curMinute && hourVal == curHour) return;
            curHour = hourVal;
            curMinute = minuteVal;
            minuteAngle = minuteVal / 60f;
            hourAngle = (hourVal + minuteVal / 60f) / 12f;
            if (minute != null && minute) minute.localAngles = new Vector3(0, 0, -360f * minuteAngle);
            if (hour != null && hour) hour.localAngles = new Vector3(0, 0, -360f * hourAngle);
        }
    }
}
