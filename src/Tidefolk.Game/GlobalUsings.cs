global using System.Numerics;
global using Tidefolk.Engine;
