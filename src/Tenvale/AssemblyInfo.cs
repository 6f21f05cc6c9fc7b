namespace Tenvale;
