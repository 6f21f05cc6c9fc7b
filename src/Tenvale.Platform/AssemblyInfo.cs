namespace Tenvale.Platform;
