// Host code names framework types without a using directive.
global using Vantorel.Framework;
