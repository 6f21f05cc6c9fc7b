namespace Tenvale.Engine;
