using System.Numerics;
using Game.Core;
using Game.Main.Event;
using Plinkaboo.Engine;

namespace Game.Manager
{
    /// <summary>
    /// Owns the scene's main camera: fixes its view size (5.12 units above and below the centre) and
    /// far plane, places it along a horizontally bounded strip of world and reports where it is in
    /// that strip, and tells whether a point is horizontally in view.
    /// </summary>
    public class CameraManager : Singleton<CameraManager>
    {
        public const float CAMERA_FAR = 15.0f;
        const float CAMERA_Z = -6.0f;
        const float HALF_HEIGHT = 5.12f;

        // None in a scene without a main camera (logged once): the manager then only keeps its numbers.
        public Camera? camera;
        public Placement? cameraTrans;
        public object? renderTexture;
        public float maxX;
        public float perWSize;
        public float cameraX;
        public float cameraY;
        public float wSize;
        public float whScale;

        public CameraManager() : base("CameraManager")
        {
            camera = Camera.Primary;
            if (camera == null)
            {
                Trace.LogError("请设置主相机对象");
                return;
            }
            cameraTrans = camera.placement;
            whScale = (float)Display.width / Display.height;
            camera.halfHeight = HALF_HEIGHT;
            camera.farClipPlane = CAMERA_FAR;
            wSize = whScale * camera.halfHeight;
            perWSize = wSize * 2 / Display.width;
        }

        public void SetPosition(float x, float y)
        {
            cameraX = x;
            cameraY = y;
            if (cameraTrans != null && cameraTrans) cameraTrans.position = new Vector3(x, y, CAMERA_Z);
            Fire(new BaseEvent(GameEvent.CAMERA_POS_CHANGED, (x - wSize) / (maxX - wSize)));
        }

        public void SetPositionX(float x) => SetPosition(CalculateX(x), cameraY);

        public void SetPositionY(float y) => SetPosition(cameraX, y);

        /// <summary>The camera's lower-left view corner at world (0, 0).</summary>
        public void ResetPosition() => SetPosition(wSize, camera != null && camera ? camera.halfHeight : HALF_HEIGHT);

        public Vector3 GetCameraPosition() => cameraTrans != null && cameraTrans ? cameraTrans.position : Vector3.Zero;

        public void SetCameraFar(float val)
        {
            if (camera != null && camera) camera.farClipPlane = val > 0 ? val : CAMERA_FAR;
        }

        public float CalculateX(float x)
        {
            if (x < wSize) return wSize;
            if (x > maxX) return maxX;
            return x;
        }

        /// <summary>Given the right edge of the playable strip, the largest camera-centre x that keeps the view inside it.</summary>
        public void SetBorder(float maxX) => this.maxX = maxX - wSize;

        public bool InCamera(Vector3 pos, float errVal)
        {
            float x = cameraTrans != null && cameraTrans ? cameraTrans.position.X : 0;
            return pos.X > x - wSize - errVal && pos.X < x + wSize + errVal;
        }
    }
}
