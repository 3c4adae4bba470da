namespace Velmora.Client;
