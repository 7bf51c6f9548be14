/// <summary>The build target. The desktop build is <see cref="PC"/>.</summary>
public enum PlatformType : int
{
    Editor = 0,
    PC = 1,
    Android = 2,
    IOS = 3,
}
