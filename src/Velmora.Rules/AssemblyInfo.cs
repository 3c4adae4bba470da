namespace Velmora.Rules;
