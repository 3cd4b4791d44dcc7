global using System.Numerics;
global using Novaspire.Engine;
global using Color = Novaspire.Engine.Color;
