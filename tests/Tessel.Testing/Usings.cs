// The engine is what every test talks to.
global using Tessel.Engine;
