// Each engine folder is its own namespace; this project sees all of them.
global using Plinkaboo.Engine.Animation;
global using Plinkaboo.Engine.Assets;
global using Plinkaboo.Engine.Audio;
global using Plinkaboo.Engine.Core;
global using Plinkaboo.Engine.Effects;
global using Plinkaboo.Engine.Gui;
global using Plinkaboo.Engine.Input;
global using Plinkaboo.Engine.Physics;
global using Plinkaboo.Engine.Pooling;
global using Plinkaboo.Engine.Rendering;
global using Plinkaboo.Engine.Scene;
global using Plinkaboo.Engine.UI;
global using Plinkaboo.Engine.Util;
