// Row declarations name DataRowBase without a using directive.
global using Vantorel.Framework;
